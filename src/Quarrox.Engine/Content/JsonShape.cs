using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quarrox.Engine.Content;

/// <summary>
/// Checks parsed JSON against the record it is read into, before the serializer sees it, so a mistake is reported
/// in the file's own words ("terrain.resolution must be a whole number, got "70"", "unknown setting 'maxx'")
/// rather than by the serializer's type names. Follows the content rules: public fields and properties by their
/// exact names, enums by name, null only where the record allows it.
/// </summary>
public static class JsonShape
{
    // Tests load content from many threads at once; the reflection answer per type is kept.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, (Type Type, bool Nullable)>> MemberCache = new();

    /// <summary>The first problem of <paramref name="element"/> read as <paramref name="type"/>, or null.</summary>
    public static string? Check(Type type, JsonElement element) => Check(type, element, "", nullable: false);

    private static string? Check(Type type, JsonElement e, string path, bool nullable)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            type = underlying;
            nullable = true;
        }
        if (e.ValueKind == JsonValueKind.Null)
            return nullable ? null : $"{Name(path)} must be {Describe(type)}, got null";

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? null : Wrong(path, type, e);
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : Wrong(path, type, e);
        if (type.IsEnum) return CheckEnum(type, e, path);
        if (IsNumber(type)) return CheckNumber(type, e, path);

        if (DictionaryValue(type) is { } valueType)
        {
            if (e.ValueKind != JsonValueKind.Object) return Wrong(path, type, e);
            foreach (var p in e.EnumerateObject())
                if (Check(valueType, p.Value, Join(path, p.Name), nullable: false) is { } problem) return problem;
            return null;
        }
        if (ElementType(type) is { } itemType)
        {
            if (e.ValueKind != JsonValueKind.Array) return Wrong(path, type, e);
            // A plain value's place is named only in its problem: a map's thousands of heights are checked without
            // writing out "terrain.heights[i]" for each, and one at fault is checked again with its place.
            bool plain = IsPlain(itemType);
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (Check(itemType, item, plain ? "" : $"{path}[{i}]", nullable: false) is { } problem)
                    return plain ? Check(itemType, item, $"{path}[{i}]", nullable: false) : problem;
                i++;
            }
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object) return Wrong(path, type, e);
        var members = Members(type);
        foreach (var p in e.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var m))
            {
                var known = string.Join(", ", members.Keys.OrderBy(k => k, StringComparer.Ordinal));
                return $"unknown setting '{p.Name}'{(path.Length > 0 ? " in " + path : "")} (known: {known})";
            }
            if (Check(m.Type, p.Value, Join(path, p.Name), m.Nullable) is { } problem) return problem;
        }
        return null;
    }

    private static string? CheckEnum(Type type, JsonElement e, string path)
    {
        var names = Enum.GetNames(type);
        if (e.ValueKind == JsonValueKind.String && names.Any(n => string.Equals(n, e.GetString(), StringComparison.OrdinalIgnoreCase)))
            return null;
        return $"{Name(path)} must be one of {string.Join(", ", names)}, got {Raw(e)}";
    }

    private static string? CheckNumber(Type type, JsonElement e, string path)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            // The named values are allowed in content ("NaN", "Infinity"); the records say where they are wrong.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity") return null;
            if (e.ValueKind != JsonValueKind.Number) return Wrong(path, type, e);
            if (type == typeof(float) && e.TryGetDouble(out var d) && Math.Abs(d) > float.MaxValue)
                return $"{Name(path)} = {Raw(e)} is too large for a number here";
            return null;
        }
        if (e.ValueKind != JsonValueKind.Number) return Wrong(path, type, e);
        var text = e.GetRawText();
        bool whole = !text.Contains('.') && !text.Contains('e') && !text.Contains('E');
        if (!whole) return $"{Name(path)} must be a whole number, got {text}";
        bool negative = text.StartsWith('-');
        if (IsUnsigned(type) && negative) return $"{Name(path)} must not be negative, got {text}";
        var (min, max) = Range(type);
        bool fits = IsUnsigned(type)
            ? ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var u) && u <= (ulong)max
            : long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) && l >= (long)min && l <= (long)max;
        return fits ? null : $"{Name(path)} = {text} is out of range: a whole number from {min} to {max} is expected";
    }

    private static (decimal Min, decimal Max) Range(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(uint) ? (0, uint.MaxValue)
        : t == typeof(ulong) ? (0, ulong.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (0, ushort.MaxValue)
        : t == typeof(byte) ? (0, byte.MaxValue)
        : (sbyte.MinValue, sbyte.MaxValue);

    private static bool IsPlain(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t.IsEnum || IsNumber(t);
    }

    private static bool IsUnsigned(Type t) => t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte);

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(ulong) || t == typeof(short) ||
        t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(float) || t == typeof(double);

    // Lists and dictionaries are told apart by the reader's own description of the type, so the check needs no
    // reflection of its own and sees collections exactly as the reader does.
    private static Type? DictionaryValue(Type t) =>
        Described(t) is { Kind: JsonTypeInfoKind.Dictionary } info && info.KeyType == typeof(string) ? info.ElementType : null;

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t == typeof(string)) return null;
        return Described(t) is { Kind: JsonTypeInfoKind.Enumerable } info ? info.ElementType : null;
    }

    private static Dictionary<string, (Type Type, bool Nullable)> Members(Type type) => MemberCache.GetOrAdd(type, ReadMembers);

    /// <summary>The settings the check knows for a record: name to type and whether null may be set.</summary>
    public static IReadOnlyDictionary<string, (Type Type, bool Nullable)> Settings(Type type) => Members(type);

    private static Dictionary<string, (Type Type, bool Nullable)> ReadMembers(Type type)
    {
        // The settings are those of the description the reader then reads the file with (the options keep it): a
        // compiled one carries the settings and their nullability already, so a fresh process's first file costs no
        // reflection, and a natively compiled program has nothing else to go by.
        var members = new Dictionary<string, (Type, bool)>(StringComparer.Ordinal);
        if (Described(type) is { Kind: JsonTypeInfoKind.Object } info)
            foreach (var p in info.Properties)
                if (p.Set != null) members[p.Name] = (p.PropertyType, p.IsSetNullable);
        return members;
    }

    private static JsonTypeInfo? Described(Type type)
    {
        try
        {
            return ContentLibrary.JsonOptions.GetTypeInfo(type);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // A type the reader cannot describe has no settings here and is refused by the reader itself.
            return null;
        }
    }

    /// <summary>The settings of <paramref name="type"/> by reflection: public fields and publicly settable properties.</summary>
    public static Dictionary<string, (Type Type, bool Nullable)> Reflected(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties)] Type type)
    {
        // One context per reading: a context is not safe to share between threads.
        var nullability = new NullabilityInfoContext();
        var members = new Dictionary<string, (Type, bool)>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            members[f.Name] = (f.FieldType, IsNullable(nullability.Create(f)));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                members[p.Name] = (p.PropertyType, IsNullable(nullability.Create(p)));
        return members;
    }

    private static bool IsNullable(NullabilityInfo info) => info.WriteState == NullabilityState.Nullable;

    private static string Wrong(string path, Type type, JsonElement e) => $"{Name(path)} must be {Describe(type)}, got {Raw(e)}";

    private static string Name(string path) => path.Length == 0 ? "the file" : path;

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>What a value of <paramref name="t"/> looks like, in the words of someone editing the file.</summary>
    public static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a text in quotes";
        if (t == typeof(bool)) return "true or false";
        if (t.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (IsUnsigned(t)) return "a whole number, 0 or more";
        if (IsNumber(t)) return "a whole number";
        if (DictionaryValue(t) != null) return "an object { \"name\": value, ... }";
        if (ElementType(t) is { } item) return $"a list [ ... ] of {Plural(item)}";
        return "an object { ... }";
    }

    private static string Plural(Type item)
    {
        var d = Describe(item);
        return d switch
        {
            "a number" => "numbers",
            "a whole number" => "whole numbers",
            "a text in quotes" => "texts in quotes",
            _ when d.StartsWith("a list", StringComparison.Ordinal) => "lists",
            _ when d.StartsWith("an object", StringComparison.Ordinal) => "objects",
            _ => "values",
        };
    }

    private static string Raw(JsonElement e)
    {
        var text = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => e.GetRawText(),
        };
        return text.Length > 40 ? text[..37] + "..." : text;
    }
}
