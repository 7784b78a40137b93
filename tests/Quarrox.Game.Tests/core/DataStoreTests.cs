/*
 * Tests how DataManager maps logical keys onto a preference store, converts values and stays in
 * step with that store. The constructor builds one World over a MemoryPreferenceStore and attaches
 * two readers: DataManager, and OtherStore with its own prefix and version. Tests write through a
 * reader and check the raw store entry, or write to the raw store and check the reader. xUnit
 * constructs the class anew for each test case, so no entry leaks from one case into the next.
 */
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Core;

public class DataStoreTests
{
    /// <summary>
    /// Mixes public fields with a property because System.Text.Json skips fields by default; the
    /// round trip below passes only if both kinds are serialized.
    /// </summary>
    public sealed class Settings
    {
        public int volume;
        public string name = "";
        public bool Muted { get; set; }
    }

    /// <summary>
    /// A second reader of the same store, whose prefix and version differ from DataManager's, so
    /// that key isolation can be checked.
    /// </summary>
    private sealed class OtherStore : ADataManager
    {
        public OtherStore() : base("lv_", 2)
        {
        }
    }

    private readonly MemoryPreferenceStore _store = new();
    private readonly DataManager _data;
    private readonly OtherStore _other;

    public DataStoreTests()
    {
        var world = new World(new WorldOptions { Services = new PlatformServices { Preferences = _store } });
        _data = world.CreateObject("data").AddComponent<DataManager>();
        _other = world.CreateObject("other").AddComponent<OtherStore>();
    }

    [Fact]
    public void A_logical_key_is_stored_with_prefix_and_version()
    {
        // The stored key is prefix, then name, then version: DataManager has no prefix and version
        // 1, OtherStore turns COINS into lv_COINS2.
        Assert.Equal("COINS1", _data.GetKey("COINS"));
        Assert.Equal("workers-nb1", _data.GetKey("workers-nb"));
        Assert.Equal("lv_COINS2", _other.GetKey("COINS"));

        // An entry under the bare name must stay invisible to the reader, and must also survive
        // the reader's own delete further down.
        _store.SetString("COINS", "bare");
        Assert.False(_data.HasKey("COINS"));
        _data.SetString("COINS", "12");
        Assert.True(_store.HasKey("COINS1"));
        Assert.Equal("12", _data.GetString("COINS"));
        Assert.False(_other.HasKey("COINS"));

        _data.DeleteKey("COINS");
        Assert.False(_store.HasKey("COINS1"));
        Assert.True(_store.HasKey("COINS"));
    }

    [Fact]
    public void The_kept_level_and_balance_follow_every_change_of_their_own_keys_and_survive_others()
    {
        // Held so that a step can swap Preferences for another store while the readers stay alive.
        var services = _data.World.Services;
        var reloaded = new MemoryPreferenceStore();
        reloaded.SetInt("LEVEL1", 9);
        reloaded.SetString("COINS1", "900");
        // The steps run in order on shared state, so each one starts from what the previous one
        // left. They cover writes through the reader, writes around it, deletions and a swap of
        // the whole store.
        var steps = new (string Name, Action Act)[]
        {
            ("a level up", () => _data.NextLevel()),
            ("coins earned", () => _data.AddCoins(40)),
            ("another key", () => _data.SetInt("workers-nb", 4)),
            ("another reader's key", () => _other.SetInt("LEVEL", 7)),
            ("written past the reader", () => _store.SetInt("LEVEL1", 5)),
            ("coins written past the reader", () => _store.SetString("COINS1", "77")),
            ("the level deleted", () => _store.DeleteKey("LEVEL1")),
            ("everything erased", () => _store.DeleteAll()),
            ("the level written again", () => _data.SetInt("LEVEL", 3)),
            ("the store reloaded", () => services.Preferences = reloaded),
            ("a write in the reloaded store", () => reloaded.SetInt("LEVEL1", 10)),
            ("a write in the old store", () => _store.SetInt("LEVEL1", 2)),
        };
        foreach (var (name, act) in steps)
        {
            // Read before each step, so every step starts from a kept value.
            _data.GetLevel();
            _data.GetCoins();
            act();
            // Fetched after the step because the step may have replaced the store. The expected
            // values come from the raw entries, with level 1 and balance 0 standing for absent
            // keys.
            var store = services.Preferences;
            Assert.True(store.GetInt("LEVEL1", 1) == _data.GetLevel(), $"{name}: level {_data.GetLevel()}, stored {store.GetInt("LEVEL1", 1)}");
            ulong coins = ulong.Parse(store.GetString("COINS1", "0"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(coins == _data.GetCoins(), $"{name}: balance {_data.GetCoins()}, stored {coins}");
        }
        // The reloaded store began at 9 and was raised to 10; the later write of 2 went to the old
        // store and must not show.
        Assert.Equal(10, _data.GetLevel());
    }

    [Fact]
    public void Delete_all_needs_to_be_forced_and_then_clears_every_store()
    {
        _data.SetInt("LEVEL", 3);
        _other.SetInt("X", 1);
        // Without the force flag the call leaves the entries as they are.
        _data.DeleteAll();
        Assert.Equal(3, _data.GetInt("LEVEL"));
        _data.DeleteAll(forceDeletion: true);
        Assert.False(_data.HasKey("LEVEL"));
        // The wipe goes beyond the caller's own keys: OtherStore's entry is gone too.
        Assert.False(_other.HasKey("X"));
    }

    [Fact]
    public void Booleans_are_integers_one_and_zero_and_only_one_reads_true()
    {
        _data.SetBool("b", true);
        Assert.Equal(1, _store.GetInt("b1"));
        Assert.True(_data.GetBool("b"));
        _data.SetBool("b", false);
        // The default of 7 tells a stored 0 apart from a missing entry.
        Assert.Equal(0, _store.GetInt("b1", 7));
        // Any test for non-zero would read 2 as true; the reader has to compare with 1.
        _data.SetInt("b", 2);
        Assert.False(_data.GetBool("b"));
        Assert.True(_data.GetBool("absent", true));
        Assert.False(_data.GetBool("absent"));
    }

    [Fact]
    public void Plain_values_round_trip_and_absent_ones_give_the_default()
    {
        _data.SetFloat("f", 0.1f);
        Assert.Equal(0.1f, _data.GetFloat("f"));
        Assert.Equal(2.5f, _data.GetFloat("nf", 2.5f));
        _data.SetInt("i", -5);
        Assert.Equal(-5, _data.GetInt("i"));
        Assert.Equal(9, _data.GetInt("ni", 9));
        Assert.Equal("dflt", _data.GetString("ns", "dflt"));
    }

    [Fact]
    public void Objects_and_arrays_are_json_text_entries()
    {
        // An absent array reads as empty, not as null.
        Assert.Empty(_data.GetArray<int>("arr"));
        _data.SetArray("arr", new[] { 1, 2, 3 });
        Assert.Equal("[1,2,3]", _store.GetString("arr1"));
        Assert.Equal(new[] { 1, 2, 3 }, _data.GetArray<int>("arr"));

        // An absent object reads as a new instance, so name holds the empty string from its
        // initializer and not null.
        var absent = _data.GetObject<Settings>("settings");
        Assert.Equal(0, absent.volume);
        Assert.Equal("", absent.name);
        _data.SetObject("settings", new Settings { volume = 4, name = "a", Muted = true });
        var back = _data.GetObject<Settings>("settings");
        Assert.Equal((4, "a", true), (back.volume, back.name, back.Muted));
    }

    [Fact]
    public void Malformed_json_in_an_entry_reaches_the_caller()
    {
        // The text is stored unchecked, and the parse error surfaces at the read instead of
        // turning into a default object.
        _data.SetString("settings", "{not json");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _data.GetObject<Settings>("settings"));
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, "[1,2]")]
    [InlineData(new int[0], "[]")]
    [InlineData(new[] { -7 }, "[-7]")]
    public void The_array_wrapper_round_trips_bare_arrays(int[] data, string text)
    {
        Assert.Equal(text, JsonUtilityArray.ToJson(data));
        Assert.Equal(data, JsonUtilityArray.FromJson<int>(text));
    }
}
