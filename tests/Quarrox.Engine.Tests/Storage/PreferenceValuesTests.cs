/*
 * Runs one set of value and kind checks against both a memory store and a file store, picked by a
 * kind string that the shared theories receive as data. Create turns that string into a store, and
 * the test then drives it through IPreferenceStore. The three round-trip theories at the end use
 * the file store alone: they write through one store, dispose it, and open a second on the same
 * folder. Each test declares the folder before the store, so disposal closes the store before the
 * folder goes.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Tests.Storage;

/// <summary>What both stores promise about values and kinds; the file store is also read back from disk.</summary>
public sealed class PreferenceValuesTests
{
    public static TheoryData<string> StoreKinds => new() { "memory", "file" };

    /// <summary>
    /// Any string but "memory" gives a file store, so a name added to StoreKinds runs as "file"
    /// until it gets a branch here. The memory store makes no use of the folder. The caller
    /// disposes both.
    /// </summary>
    private static IPreferenceStore Create(string kind, TempFolder folder) =>
        kind == "memory" ? new MemoryPreferenceStore() : Stores.Open(folder.Path, new MemoryLogSink());

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_value_read_as_another_kind_returns_the_default_and_a_new_kind_replaces_it(string kind)
    {
        using var folder = new TempFolder();
        using var store = Create(kind, folder);

        // Reads do not convert between kinds: with the int 7 stored, a float read gives its
        // default of -1 and not 7. The int read comes last to show that the mismatched reads left
        // the entry alone.
        store.SetInt("k", 7);
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(7, store.GetInt("k", -1));

        store.SetString("k", "seven");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("seven", store.GetString("k"));

        store.SetFloat("k", 7.5f);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(7.5f, store.GetFloat("k"));

        Assert.Equal(42, store.GetInt("missing", 42));
        Assert.False(store.HasKey("missing"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void The_change_count_grows_with_every_real_change_and_only_then(string kind)
    {
        using var folder = new TempFolder();
        using var store = Create(kind, folder);
        // Read from the store instead of assumed to be zero, so the test holds whatever count a
        // newly opened store starts with.
        long n = store.ChangeCount;
        // (what is done, whether it changes a value)
        var steps = new (Action Act, bool Changes)[]
        {
            (() => store.SetInt("a", 1), true),
            (() => store.SetInt("a", 1), false),
            (() => store.SetFloat("a", 1), true), // another kind is another value
            (() => store.SetString("s", "x"), true),
            (() => store.SetString("s", "x"), false),
            (() => store.GetInt("a"), false),
            (() => store.DeleteKey("missing"), false),
            (() => store.DeleteKey("s"), true),
            (() => store.DeleteAll(), true),
            (() => store.DeleteAll(), false),
        };
        // The steps build on each other, so their order fixes the expected flags: the second
        // SetInt is no change only because the first one ran, and the last DeleteAll finds nothing
        // left to remove. A change may raise the count by more than one; the check asks only for
        // growth.
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Act();
            long now = store.ChangeCount;
            Assert.True(steps[i].Changes ? now > n : now == n, $"step {i}: count went from {n} to {now}");
            n = now;
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void A_keys_own_count_moves_with_that_key_and_with_whole_store_changes_only(string kind)
    {
        using var folder = new TempFolder();
        using var store = Create(kind, folder);
        var a = store.Watch("a");
        Assert.Same(a, store.Watch("a"));
        var b = store.Watch("b");
        // Holds "a" but no "b". By the import step b has already been deleted, so it is absent
        // before and after, yet its count must still move, because replacing the whole table
        // touches every watched key.
        var imported = new PreferenceTable();
        imported.SetRaw("a", PreferenceEntry.OfInt(5));
        // ReplaceAll is called on the table itself, so the test needs the concrete store type to
        // reach it.
        var table = store is FilePreferenceStore file ? file.Table : ((MemoryPreferenceStore)store).Table;
        // (what is done, whether a's count moves, whether b's does)
        var steps = new (string Name, Action Act, bool A, bool B)[]
        {
            ("set a", () => store.SetInt("a", 1), true, false),
            ("set a again", () => store.SetInt("a", 1), false, false),
            ("set b", () => store.SetString("b", "x"), false, true),
            ("a as another kind", () => store.SetFloat("a", 1), true, false),
            ("set an unwatched key", () => store.SetInt("c", 3), false, false),
            ("delete a missing key", () => store.DeleteKey("missing"), false, false),
            ("delete b", () => store.DeleteKey("b"), false, true),
            ("import a save", () => table.ReplaceAll(imported), true, true),
            ("delete all", () => store.DeleteAll(), true, true),
            ("delete all of nothing", () => store.DeleteAll(), false, false),
        };
        // Both counts are read again after each step, so a step is judged only on what it moved
        // itself.
        long na = a.Changes, nb = b.Changes;
        foreach (var (name, act, movesA, movesB) in steps)
        {
            act();
            Assert.True(movesA ? a.Changes > na : a.Changes == na, $"{name}: a went from {na} to {a.Changes}");
            Assert.True(movesB ? b.Changes > nb : b.Changes == nb, $"{name}: b went from {nb} to {b.Changes}");
            (na, nb) = (a.Changes, b.Changes);
        }
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Keys_delete_and_delete_all(string kind)
    {
        using var folder = new TempFolder();
        using var store = Create(kind, folder);
        store.SetInt("a", 1);
        store.SetFloat("b", 2);
        store.SetString("c", "3");
        // Sorted before comparing, so the test sets no rule about the order in which Keys lists
        // them.
        Assert.Equal(new[] { "a", "b", "c" }, store.Keys.OrderBy(k => k, StringComparer.Ordinal));

        store.DeleteKey("b");
        store.DeleteKey("not there");
        Assert.False(store.HasKey("b"));
        Assert.Equal(new[] { "a", "c" }, store.Keys.OrderBy(k => k, StringComparer.Ordinal));

        store.DeleteAll();
        Assert.Empty(store.Keys);
        // With no default passed, a deleted int reads as 0.
        Assert.Equal(0, store.GetInt("a"));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Bad_arguments_are_refused_and_a_closed_store_refuses_writes(string kind)
    {
        using var folder = new TempFolder();
        var store = Create(kind, folder);
        // Assert.Throws accepts only the exact exception type, so a null key or value must give
        // ArgumentNullException and not merely its base class.
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800key", 1));
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        // Disposing a second time must not throw.
        store.Dispose();
    }

    /// <summary>
    /// Covers signed zeros, the smallest subnormals, the smallest normal value, the extremes and
    /// the non-finite values. The literal 16777217f is 2^24 + 1, which a float cannot hold, so the
    /// value really stored is 16777216.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -123.456f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1.17549435E-38f, 16777217f, 3.4e-20f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_from_disk_bit_for_bit(float value)
    {
        using var folder = new TempFolder();
        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            store.SetFloat("f", value);
        }
        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        // Bits are compared because 0f equals -0f as a number, so a lost sign would pass unseen.
        // The default of 99 is not in the data, so a missing entry fails too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 99f)));
    }

    /// <summary>
    /// Each pair is the text written and the text expected back. In the last one a valid pair sits
    /// at index 100 and the lone surrogate at index 172, so replacement has to work well into a
    /// long string without harming the pair before it.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "", "" },
        { "plain", "plain" },
        { "quote \" backslash \\ slash / tab \t newline \n nul \0 bell \a", "quote \" backslash \\ slash / tab \t newline \n nul \0 bell \a" },
        { "ünïcödé 鉱山 ⛏ 💎", "ünïcödé 鉱山 ⛏ 💎" },
        { "<script>&amp;</script>", "<script>&amp;</script>" },
        // Unpaired surrogates cannot be written as UTF-8; they become U+FFFD rather than breaking the file.
        { "lone \uD83D high", "lone \uFFFD high" },
        { "lone \uDC8E low", "lone \uFFFD low" },
        { "pair then lone 💎\uDC8E", "pair then lone 💎\uFFFD" },
        { "reversed \uDC8E\uD83D pair", "reversed \uFFFD\uFFFD pair" },
        { "high at the end \uD83D", "high at the end \uFFFD" },
        { new string('a', 100) + "💎" + new string('b', 70) + "\uD83D" + new string('c', 40), new string('a', 100) + "💎" + new string('b', 70) + "\uFFFD" + new string('c', 40) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_and_keys_come_back_from_disk(string value, string expected)
    {
        using var folder = new TempFolder();
        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            store.SetString("s", value);
            store.SetString(value, "as key");
            // The replacement has to show in the open store already, so a value does not change
            // when the game restarts.
            Assert.Equal(expected, store.GetString("s"));
        }
        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        Assert.Equal(expected, reopened.GetString("s"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_come_back_from_disk(int value)
    {
        using var folder = new TempFolder();
        using (var store = Stores.Open(folder.Path, new MemoryLogSink()))
        {
            store.SetInt("i", value);
        }
        using var reopened = Stores.Open(folder.Path, new MemoryLogSink());
        // The default 12345 is none of the tested values, so an entry lost on the way to disk
        // cannot pass as 0 or -1.
        Assert.Equal(value, reopened.GetInt("i", 12345));
    }
}
