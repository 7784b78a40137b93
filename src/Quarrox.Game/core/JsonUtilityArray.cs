/*
 * Puts array text inside a one-member object before parsing and cuts that wrapper off again after
 * serialising, so both directions depend on the same wrapper text.
 */
using Quarrox.Engine.Serialization;

namespace Quarrox.Game;

/// <summary>Carries a bare JSON array through the object-only engine serialiser.</summary>
public static class JsonUtilityArray
{
    public sealed class ObjectJson<T>
    {
        /// <summary>
        /// The name is part of the format: FromJson spells it out in the text it parses, and ToJson
        /// cuts exactly the eight characters it produces in front.
        /// </summary>
        public T[] data = Array.Empty<T>();
    }

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static T[] FromJson<T>(string str) => JsonUtility.FromJson<ObjectJson<T>>("{\"data\":" + str + "}").data;

    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    [System.Diagnostics.CodeAnalysis.RequiresDynamicCode(Quarrox.Engine.Serialization.JsonUtility.ByReflection)]
    public static string ToJson<T>(T[] data)
    {
        var text = JsonUtility.ToJson(new ObjectJson<T> { data = data });
        // Strip {"data": in front and the closing brace behind.
        text = text.Substring(8);
        return text.Substring(0, text.Length - 1);
    }
}
