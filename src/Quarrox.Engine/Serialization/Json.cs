using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quarrox.Engine.Serialization;

/// <summary>
/// The engine's object serialiser: public fields only, compact output, and only objects at the top level
/// (a bare array or number is not a document it writes or reads). Code that needs an array wraps it in an object.
/// It reads the type by reflection, so a natively compiled program cannot use it (the analyzers say so where it is
/// called); what the shipped program reads and writes goes through compiled descriptions instead.
/// </summary>
public static class JsonUtility
{
    public const string ByReflection = "reads the type by reflection: use System.Text.Json with a compiled description (a JsonSerializerContext) instead";

    private static JsonSerializerOptions? _options;

    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    private static JsonSerializerOptions Options() => _options ??= new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>Compact JSON of the object's public fields; "{}" for null, arrays, strings and numbers.</summary>
    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    public static string ToJson(object? value)
    {
        if (value == null || !IsObjectType(value.GetType())) return "{}";
        return JsonSerializer.Serialize(value, value.GetType(), Options());
    }

    /// <summary>Parses an object document into a new T; T must be an object type.</summary>
    /// <exception cref="ArgumentException">T is an array, a string or a number.</exception>
    /// <exception cref="JsonException">The text is not valid JSON for T.</exception>
    [RequiresUnreferencedCode(ByReflection)]
    [RequiresDynamicCode(ByReflection)]
    public static T FromJson<T>(string json)
    {
        if (!IsObjectType(typeof(T))) throw new ArgumentException("JSON must represent an object type", nameof(T));
        return JsonSerializer.Deserialize<T>(json, Options()) ?? throw new JsonException("the document is null");
    }

    private static bool IsObjectType(Type t) =>
        !t.IsArray && !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is System.Reflection.PropertyInfo) info.Properties.RemoveAt(i);
    }
}

/// <summary>
/// The general serialiser: public fields and properties, any JSON value at the top level. By reflection, like
/// <see cref="JsonUtility"/>: not for a natively compiled program.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    [RequiresUnreferencedCode(JsonUtility.ByReflection)]
    [RequiresDynamicCode(JsonUtility.ByReflection)]
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <exception cref="JsonException">The text is not valid JSON for T.</exception>
    [RequiresUnreferencedCode(JsonUtility.ByReflection)]
    [RequiresDynamicCode(JsonUtility.ByReflection)]
    public static T Deserialize<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"the document is null, not a {typeof(T).Name}");
}
