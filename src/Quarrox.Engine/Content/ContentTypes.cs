using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quarrox.Engine.Platform;

namespace Quarrox.Engine.Content;

/// <summary>
/// Where the content reader gets the shape of each record: from a compiled description when an assembly supplied
/// one (no reflection or emitted code at start, which costs a fresh process tens of milliseconds on its first file),
/// else by reflection. Both read the same JSON the same way.
/// </summary>
public sealed class ContentTypes : IJsonTypeInfoResolver
{
    private readonly object _gate = new();
    private readonly DefaultJsonTypeInfoResolver _reflection = new();
    private readonly ConcurrentDictionary<Type, bool> _compiled = new();
    private volatile IJsonTypeInfoResolver[] _generated;

    internal ContentTypes(params IJsonTypeInfoResolver[] generated)
    {
        _generated = generated;
    }

    /// <summary>Adds compiled descriptions of records; types already read keep the description they were read with.</summary>
    public void Add(IJsonTypeInfoResolver generated)
    {
        lock (_gate)
        {
            if (Array.IndexOf(_generated, generated) >= 0) return;
            _generated = [.. _generated, generated];
        }
    }

    /// <summary>Whether <paramref name="type"/> was described by a compiled description (once it has been asked for).</summary>
    public bool IsCompiled(Type type) => _compiled.ContainsKey(type);

    /// <summary>
    /// The compiled description of <paramref name="type"/> under <paramref name="options"/>, or null when no
    /// assembly supplied one (the caller then reflects on the type itself).
    /// </summary>
    public JsonTypeInfo? Compiled(Type type, JsonSerializerOptions options)
    {
        foreach (var r in _generated)
            if (r.GetTypeInfo(type, options) is { } info) return info;
        return null;
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        if (Compiled(type, options) is not { } info) return _reflection.GetTypeInfo(type, options);
        _compiled[type] = true;
        return info;
    }
}

/// <summary>The engine's own content records, described at compile time.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(AdNetworkSettings))]
internal sealed partial class EngineContentJson : JsonSerializerContext;
