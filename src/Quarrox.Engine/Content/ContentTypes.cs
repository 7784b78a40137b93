using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quarrox.Engine.Platform;

namespace Quarrox.Engine.Content;

/// <summary>
/// Where the content reader gets the shape of each record: from a compiled description when an assembly supplied
/// one (no reflection or emitted code at start, which costs a fresh process tens of milliseconds on its first file),
/// else by reflection where the program may reflect (a JIT build; a natively compiled one keeps no metadata to reflect
/// on, so every record it reads must be compiled). Both read the same JSON the same way.
/// </summary>
public sealed class ContentTypes : IJsonTypeInfoResolver
{
    private readonly object _gate = new();
    private readonly IJsonTypeInfoResolver? _reflection = ReflectionResolver();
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
        if (Compiled(type, options) is not { } info) return _reflection?.GetTypeInfo(type, options);
        _compiled[type] = true;
        return info;
    }

    /// <summary>Whether records without a compiled description are described by reflection in this program.</summary>
    public static bool Reflects => JsonSerializer.IsReflectionEnabledByDefault;

    // The switch is the serializer's own: on in a JIT build, off (and constant, so this branch and the reflection
    // resolver are cut out) when the program is compiled natively. Only a program that can reflect makes one.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "made only where reflection is enabled; a trimmed program turns the switch off")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "made only where reflection is enabled; a natively compiled program turns the switch off")]
    private static IJsonTypeInfoResolver? ReflectionResolver() =>
        JsonSerializer.IsReflectionEnabledByDefault ? new DefaultJsonTypeInfoResolver() : null;

    /// <summary>
    /// Enums read by name for records described by reflection (compiled descriptions carry their own); none where
    /// the program does not reflect.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "made only where reflection is enabled; a natively compiled program turns the switch off")]
    internal static JsonConverter[] ReflectionConverters() =>
        JsonSerializer.IsReflectionEnabledByDefault ? [new JsonStringEnumConverter()] : [];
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
