/*
 * Compares two ways of reading the same JSON, the compiled type descriptions in ContentLibrary and
 * plain reflection, and requires the same outcome from both. The first tests compare the types:
 * each record must have a compiled description, and JsonShape must list the settings that
 * reflection finds. The later tests compare the results, over the shipped content files, over
 * unusual but accepted values and over values that must fail. ByReflection copies the library's
 * options and replaces the resolver, so a difference can come only from the descriptions.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quarrox.Engine.Content;
using Quarrox.Engine.Platform;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Scene;

/// <summary>
/// The content records are read through descriptions compiled with the game; they must read every file exactly as
/// reflection on the records would, and the shape check must know the same settings.
/// </summary>
public class ContentJsonTests
{
    /// <summary>
    /// The outermost records, one for each kind of file read. Records nested inside them are found
    /// by the walk below and need no entry here.
    /// </summary>
    private static readonly Type[] Records =
    {
        typeof(MapRecord), typeof(WorkerRecord), typeof(ButtonsRecord), typeof(RunTuningRecord), typeof(GiftAssets),
        typeof(LVConfig), typeof(AdNetworkSettings),
    };

    // The same rules, every record described by reflection.
    private static readonly JsonSerializerOptions ByReflection = new(ContentLibrary.JsonOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Fact]
    public void Every_record_is_compiled()
    {
        foreach (var type in Records)
            Assert.True(ContentLibrary.Types.Compiled(type, ContentLibrary.JsonOptions) != null, type.Name);
    }

    [Fact]
    public void The_shape_check_knows_the_same_settings_as_reflection_for_every_record_and_the_records_inside()
    {
        // Types already visited are skipped, which avoids repeats and ends the walk even if
        // records refer to each other.
        var seen = new HashSet<Type>();
        var queue = new Queue<Type>(Records);
        int compared = 0;
        while (queue.Count > 0)
        {
            var type = queue.Dequeue();
            // Unwraps nullable values first, so an int? is treated as int and not as a generic
            // container.
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (!seen.Add(type)) continue;
            if (type.IsArray)
            {
                queue.Enqueue(type.GetElementType()!);
                continue;
            }
            // A generic container has no settings of its own, so its arguments are queued instead:
            // a list of gifts leads on to the gift record.
            if (type.IsGenericType)
            {
                foreach (var arg in type.GetGenericArguments()) queue.Enqueue(arg);
                continue;
            }
            // Primitives, enums and strings are single values in the JSON, so the walk ends at
            // them.
            if (type.IsPrimitive || type.IsEnum || type == typeof(string)) continue;
            var reflected = JsonShape.Reflected(type);
            var settings = JsonShape.Settings(type);
            // Sorted by name on both sides, because the order in which settings are listed carries
            // no meaning.
            Assert.Equal(reflected.OrderBy(p => p.Key, StringComparer.Ordinal), settings.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.NotNull(ContentLibrary.Types.Compiled(type, ContentLibrary.JsonOptions));
            compared++;
            foreach (var (_, (member, _)) in reflected) queue.Enqueue(member);
        }
        // The walk reached the records inside the records (terrain, house, buttons, gifts, creatives...).
        Assert.True(compared > Records.Length, $"only {compared} records compared");
    }

    public static TheoryData<string, Type> Files()
    {
        var data = new TheoryData<string, Type>();
        var content = GameFixture.Content;
        foreach (var map in content.List("Maps")) data.Add(map, typeof(MapRecord));
        foreach (var worker in content.List("Workers")) data.Add(worker, typeof(WorkerRecord));
        // Tiers count from 1 and the last one is included; starting at 0 would list a folder the
        // rewards don't use.
        for (int tier = 1; tier <= ContentCheck.REWARD_TIERS; tier++)
            foreach (var gift in content.List($"Rewards/{tier}")) data.Add(gift, typeof(GiftAssets));
        data.Add("Tuning/Buttons", typeof(ButtonsRecord));
        data.Add(ContentCheck.CONFIG_PATH, typeof(LVConfig));
        data.Add(LocalAdNetwork.SettingsPath, typeof(AdNetworkSettings));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_content_file_reads_the_same_as_by_reflection(string path, Type type)
    {
        var text = GameFixture.Content.LoadText(path)!.Text;
        // The record type is known only at run time, so the generic Parse is closed over it and
        // invoked without an instance.
        var parse = typeof(ContentLibrary).GetMethod(nameof(ContentLibrary.Parse))!.MakeGenericMethod(type);
        var compiled = parse.Invoke(null, new object[] { text, path })!;
        var reflected = JsonSerializer.Deserialize(text, type, ByReflection)!;
        // Both objects are written by the same reflection options, so equal text means equal
        // values without the records needing an equality of their own.
        Assert.Equal(JsonSerializer.Serialize(reflected, type, ByReflection), JsonSerializer.Serialize(compiled, type, ByReflection));
    }

    // Values the shape check lets through, so the serializer alone decides what they become.
    [Theory]
    [InlineData("""{ "fillRate": "NaN", "creatives": [ { "id": "a", "formats": ["banner", "Rewarded"] } ] }""")]
    [InlineData("""{ "loadSeconds": 1e2, "countryCode": "DE", /* a comment */ "creatives": [], }""")]
    [InlineData("""{ "interstitialRevenue": 0.1, "bannerRefreshSeconds": "Infinity" }""")]
    public void Edge_values_read_the_same_as_by_reflection(string json)
    {
        // Reads through the serializer directly, as no content path is involved. The cases cover
        // named numbers such as "NaN", an enum name in lower case, an exponent, a comment and a
        // trailing comma.
        var compiled = JsonSerializer.Deserialize<AdNetworkSettings>(json, ContentLibrary.JsonOptions)!;
        var reflected = JsonSerializer.Deserialize<AdNetworkSettings>(json, ByReflection)!;
        Assert.Equal(JsonSerializer.Serialize(reflected, ByReflection), JsonSerializer.Serialize(compiled, ByReflection));
    }

    [Theory]
    [InlineData("""{ "unknown": 1 }""")]
    [InlineData("""{ "fillRate": "1" }""")]
    [InlineData("""{ "creatives": [ { "formats": ["Sideways"] } ] }""")]
    [InlineData("""{ "consentDialogState": 2.5 }""")]
    public void Bad_values_fail_as_by_reflection(string json)
    {
        // ThrowsAny also accepts types derived from JsonException. The text "1" must fail for
        // fillRate although "NaN" is read above: named numbers are allowed in quotes, ordinary
        // ones are not.
        var compiled = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<AdNetworkSettings>(json, ContentLibrary.JsonOptions));
        var reflected = Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<AdNetworkSettings>(json, ByReflection));
        // Equal messages matter as well as equal failure, since code that reports the error would
        // otherwise depend on which reader was used.
        Assert.Equal(reflected.Message, compiled.Message);
    }
}
