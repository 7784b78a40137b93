/*
 * Pins down how the two JSON serialisers differ: JsonUtility handles objects by their public
 * fields, while Json also takes properties and bare arrays.
 */
using Quarrox.Engine.Serialization;

namespace Quarrox.Engine.Tests.Serialization;

public class JsonUtilityTests
{
    public sealed class Record
    {
        public int a = 1;
        public string b = "x";
        public int Hidden { get; set; } = 5;
    }

    [Fact]
    public void The_object_serialiser_writes_public_fields_only_and_compactly()
    {
        Assert.Equal("{\"a\":1,\"b\":\"x\"}", JsonUtility.ToJson(new Record()));
        // "b" is absent and "Hidden" is a property, so 9 is ignored and the initial 5 stays.
        var r = JsonUtility.FromJson<Record>("{\"a\":7,\"Hidden\":9}");
        Assert.Equal(7, r.a);
        Assert.Equal(5, r.Hidden);
    }

    [Fact]
    public void The_object_serialiser_refuses_bare_arrays()
    {
        // The refusal is uneven: writing an array quietly gives an empty object, but reading one
        // throws.
        Assert.Equal("{}", JsonUtility.ToJson(new[] { 1, 2 }));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<int[]>("[1,2]"));
    }

    [Fact]
    public void The_general_serialiser_maps_fields_and_properties_and_bare_arrays()
    {
        Assert.Equal("[1,2,3]", Json.Serialize(new[] { 1, 2, 3 }));
        Assert.Contains("\"Hidden\":5", Json.Serialize(new Record()));
        Assert.Equal(new[] { 4, 5 }, Json.Deserialize<int[]>("[4,5]"));
    }
}
