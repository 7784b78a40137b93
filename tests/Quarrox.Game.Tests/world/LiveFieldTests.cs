/*
 * Checks that a half-mined field outlives its session: a packed record goes to the preference
 * store, and the next start rebuilds the columns from it or refuses it with a warning. `Start`
 * plays one launch of the game, so two calls on the same store make a session and the one after
 * it. Some tests end the first session with `World.Quit`, another just abandons it as a crash
 * would. After a cleared level the record stays until the win menu is answered; it is dropped when
 * a level ends with columns left, or when it does not fit.
 */
using System.IO.Compression;
using System.Numerics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Field;

public class LiveFieldTests
{
    private const string Key = "FIELD1";
    private const string Ignored = "[Game] the stored field is not used";

    // Blocks worth several coins, so a column can hold progress short of a whole block.
    private static readonly GameSceneOptions Options = new()
    {
        StartLevels = new Dictionary<string, int> { ["bbCubesPower"] = 15 },
        CubeCounter = false,
    };

    /// <summary>
    /// Sets the level in the store before the fixture reads it, then takes one step, after which
    /// the map stands and a stored record has been taken up or refused. The level is written on
    /// each start, so a second session plays the same one.
    /// </summary>
    private static GameFixture Start(IPreferenceStore store, int level = 1)
    {
        store.SetInt("LEVEL1", level);
        var f = new GameFixture(store: store, options: Options);
        f.World.Step(GameFixture.Dt);
        return f;
    }

    /// <summary>Every standing column by grid cell: height and progress.</summary>
    private static Dictionary<(int, int), (int Height, long Spend)> Field(Map map)
    {
        var cells = new Dictionary<(int, int), (int, long)>();
        for (int x = 0; x < map.Size; x++)
            for (int z = 0; z < map.Size; z++)
                if (map.GetCubeAt(x, z) is { IsAlive: true, height: > 0 } c) cells[(x, z)] = (c.height, c.spend);
        return cells;
    }

    [Fact]
    public void A_field_mined_and_left_comes_back_as_it_was_and_rises_to_its_stored_heights()
    {
        var store = new MemoryPreferenceStore();
        var a = Start(store);
        var cubes = a.Map.GetCubes();
        long v = cubes[0].BlockValue();
        Assert.True(v >= 3, $"a block is worth {v}: too little to leave part of it mined");
        // The outer ring, far from where the first workers go.
        var gone = cubes[^1];
        // At least three blocks high, so that taking two (2 * v + 5 coins) leaves a block to carry
        // the 5 coins of progress. The last two columns are excluded because they have roles of
        // their own.
        var deep = cubes[^40..^2].First(c => c.height >= 3);
        var partial = cubes[^2];
        gone.MineDeep(gone.GetMaxCoins());
        deep.MineDeep(2 * v + 5);
        partial.Mine(7);
        a.Map.house.AddCoins(1234, Vector3.Zero);
        // Long enough for the emptied column to go. The field and the bank are read only after
        // this, since the game may change them meanwhile.
        a.Run(0.5f);
        Assert.False(gone.IsAlive);
        var left = Field(a.Map);
        ulong bank = a.Map.house.coins;
        float cleared = a.Map.GetPercentage();
        int blocks = a.Map.GetNbHeight();
        a.World.Quit();

        var b = Start(store);
        Assert.True(b.Map.Restored);
        Assert.Equal(left, Field(b.Map));
        Assert.Equal(299, b.Map.GetCubes().Length);
        Assert.Equal(blocks, b.Map.GetNbHeight());
        Assert.Equal(cleared, b.Map.GetPercentage(), 5);
        Assert.Equal(bank, b.Map.house.coins);
        Assert.Single(b.Log.Lines, l => l.Message == $"[Game] field restored: level 1, 299 columns, {blocks} blocks left");
        Assert.DoesNotContain(b.Log.Lines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith("[Game]"));

        // The opening still plays: the rings rise, and each column stands at its stored fill, the progress shown.
        Assert.Empty(b.Map.GetCharacters());
        // Columns are measured only once the zoom has reached 0 and 0.3 s more has passed, since
        // their scale is still changing while they rise.
        Assert.True(b.RunUntil(() => b.Scene.Hud.zoom == 0, 5f));
        b.Run(0.3f);
        var (dx, dz) = (deep.GridX, deep.GridZ);
        var again = b.Map.GetCubeAt(dx, dz)!;
        Assert.Equal(1f, again.Transform.LocalScale.Y, 3);
        // The top block shrinks with its progress, against the unrounded block value.
        Assert.Equal(again.height - 5f / b.Scene.Hud.bbCubesPower.GetValue(), again.cube.Transform.LocalScale.Y, 3);
        Assert.True(again.cube.ActiveSelf);

        // Workers start again from the house.
        Assert.True(b.RunUntil(() => b.Map.GetCharacters().Length > 0, 30f));
        var first = b.Map.GetCharacters()[0];
        Assert.True(Vector3.Distance(first.Transform.Position, b.Map.house.Transform.Position) < House.SPAWN_OFFSET + 1f);
    }

    /// <summary>
    /// Compares two ways to the same record: `EncodeField`, from what the map keeps up to date as
    /// columns change, and `EncodeFieldFromColumns`, from the columns themselves. A change that
    /// skips the bookkeeping makes them differ.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kept_record_always_equals_a_full_read_of_the_field(bool restored)
    {
        var store = new MemoryPreferenceStore();
        if (restored)
        {
            // A field left mid-level, with gone cells and progress, rebuilt in the second session.
            var a = Start(store);
            var first = a.Map.GetCubes();
            first[^1].MineDeep(first[^1].GetMaxCoins());
            first[^5].Mine(2);
            first[^9].MineDeep(first[^9].BlockValue() + 1);
            a.Run(0.3f);
            a.World.Quit();
        }
        var f = Start(store);
        Assert.Equal(restored, f.Map.Restored);
        var map = f.Map;
        // A fixed seed draws the same numbers on each run. With a block worth 15 coins the cases
        // take part of a block, exactly one, up to three, a whole column, or a merged hit that
        // reaches the neighbours; the last one lets a frame of the world pass.
        var rnd = new Quarrox.Engine.SeededRandom(11);
        for (int step = 0; step < 400; step++)
        {
            var cubes = map.GetCubes();
            if (cubes.Length == 0) break;
            var c = cubes[rnd.Range(0, cubes.Length)];
            long v = c.BlockValue();
            switch (rnd.Range(0, 6))
            {
                case 0: c.Mine(rnd.Range(1, (int)v)); break;
                case 1: c.Mine(v); break;
                case 2: c.MineDeep(rnd.Range(1, (int)(3 * v))); break;
                case 3: c.MineDeep(c.GetMaxCoins()); break;
                case 4: c.MineMergeDeep(rnd.Range(1, (int)(2 * v)), 2); break;
                default: f.World.Step(GameFixture.Dt); break;
            }
            ulong bank = map.house.coins;
            // Compared after each step, so a mismatch points at the change that caused it and not
            // at one long before.
            Assert.Equal(map.EncodeFieldFromColumns(bank), map.EncodeField(bank));
        }
        // Shrunk columns finish and go, workers mine on their own: still the same record.
        f.Run(2f);
        Assert.Equal(map.EncodeFieldFromColumns(7), map.EncodeField(7));
        Assert.True(FieldSnapshot.TryDecode(map.EncodeField(7), out var kept, out _));
        // Guards against two equal records of an untouched field, which would prove nothing.
        Assert.Contains(kept!.Mined, m => m > 0);
    }

    [Fact]
    public void The_field_is_written_after_changes_at_most_once_a_second_and_survives_a_crash()
    {
        var store = new MemoryPreferenceStore();
        var a = Start(store);
        a.Run(0.2f);
        Assert.False(store.HasKey(Key), "an untouched field is not written");
        // The last 60 of 300 columns, so entry n of this slice is slot 240 + n of the record.
        var outer = a.Map.GetCubes()[^60..];
        int next = 0;
        var column = outer[0];
        int writes = 0;
        string last = "";
        for (int frame = 0; frame < 240; frame++)
        {
            // A hit every frame, along the outer ring: the store must not hear of each one.
            if (column.height == 0) column = outer[++next];
            column.Mine(1);
            a.World.Step(GameFixture.Dt);
            string now = store.GetString(Key, "");
            // A write is noticed by the text changing, which works because each frame's hit alters
            // the record.
            if (now != last) writes++;
            last = now;
        }
        // 240 frames are 4 seconds at 60 a second, so one write a second gives 4, with one either
        // way for where the first falls.
        Assert.InRange(writes, 3, 5);

        // The game never quits: the next start finds the field of the last write.
        Assert.True(FieldSnapshot.TryDecode(last, out var kept, out _));
        var b = Start(store);
        Assert.True(b.Map.Restored);
        var again = b.Map.GetCubeAt(column.GridX, column.GridZ)!;
        int slot = 240 + next;
        // The record holds blocks mined and not heights, so the built height from `Fresh` is
        // needed to turn a slot's entry back into a height.
        Assert.Equal((kept!.HeightOf(slot, Fresh.Value.Heights[slot]), kept.Spends[slot]), (again.height, again.spend));
        // Within the last second of hits: at most 60 coins behind (a coin a frame).
        long value = column.BlockValue();
        // Coins still in a column are height * value - spend: 3 blocks of 15 with 10 spent hold
        // 35. The live column may hold up to 60 fewer than the restored one.
        Assert.True(column.height * value - column.spend >= again.height * value - again.spend - 60);
    }

    [Fact]
    public void A_replay_after_a_win_starts_on_a_fresh_field()
    {
        var store = new MemoryPreferenceStore();
        var f = Start(store);
        var column = f.Map.GetCubes()[^1];
        column.MineDeep(column.GetMaxCoins());
        // Writes are at most one a second, so 1.5 s gives the mined column time to reach the
        // store.
        f.Run(1.5f);
        Assert.True(store.HasKey(Key));
        var won = f.Map;
        f.Game.state = Game.States.Win;
        f.World.Step(GameFixture.Dt);
        Assert.False(store.HasKey(Key), "a won level's field is dropped");

        // What the win menu's choices do once their ad is over.
        f.Game.state = Game.States.Playing;
        f.World.Step(GameFixture.Dt);
        Assert.NotSame(won, f.Map);
        Assert.False(f.Map.Restored);
        Assert.Equal(300, f.Map.GetCubes().Length);
    }

    [Fact]
    public void A_field_rebuilt_during_the_session_does_not_take_up_the_stored_one()
    {
        var store = new MemoryPreferenceStore();
        var f = Start(store);
        var column = f.Map.GetCubes()[^1];
        column.MineDeep(column.GetMaxCoins());
        f.Run(1.5f);
        Assert.True(store.HasKey(Key));
        var old = f.Map;
        // The record is still in the store here, so a rebuild that read it again would come back
        // with the mined column missing.
        f.Game.Reset();
        f.World.Step(GameFixture.Dt);
        Assert.NotSame(old, f.Map);
        Assert.False(f.Map.Restored);
        Assert.Equal(300, f.Map.GetCubes().Length);
    }

    /// <summary>
    /// Quitting at once leaves before the win was counted, so the second session has to count and
    /// log it. Quitting from the win menu leaves it already counted, and the second session must
    /// show the menu without counting again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_quit_at_the_win_menu_comes_back_to_it_and_counts_the_win_once(bool quitAtOnce)
    {
        var store = new MemoryPreferenceStore();
        var a = Start(store);
        a.Map.house.AddCoins(1234, Vector3.Zero);
        for (int i = 0; i < 60 * 10 && !a.Map.IsEmpty(); i++)
        {
            foreach (var c in a.Map.GetCubes())
                if (c.IsAlive && c.height > 0) c.MineDeep(c.GetMaxCoins());
            a.World.Step(GameFixture.Dt);
        }
        Assert.True(a.Map.IsEmpty());
        if (quitAtOnce)
        {
            // Cleared, and the game quits before the next frame could write anything: the quit itself keeps it.
            a.Game.state = Game.States.Winining;
        }
        else
        {
            for (int i = 0; i < 60 * 60 && a.Game.state != Game.States.Win; i++) a.World.Step(GameFixture.Dt);
            Assert.Equal(Game.States.Win, a.Game.state);
        }
        ulong bank = a.Map.house.coins;
        Assert.True(bank >= 1234);
        long won = Statistics.Of(a.World).LevelsWon;
        a.World.Quit();
        Assert.True(store.HasKey(Key), "a cleared field is kept until a choice of the win menu");

        var b = Start(store);
        Assert.True(b.Map.RestoredCleared);
        Assert.Empty(b.Map.GetCubes());
        Assert.Equal(bank, b.Map.house.coins);
        for (int i = 0; i < 60 * 10 && b.Game.state != Game.States.Win; i++) b.World.Step(GameFixture.Dt);
        Assert.Equal(Game.States.Win, b.Game.state);
        Assert.True(b.Game.menuWin.GameObject.ActiveSelf, "the win menu is up");
        Assert.Equal(quitAtOnce ? won + 1 : won, Statistics.Of(b.World).LevelsWon);
        Assert.Equal(quitAtOnce ? 1 : 0, b.Log.Lines.Count(l => l.Message.Contains("level finished", StringComparison.Ordinal)));

        // A choice (here "next": the same level again) builds a full field and drops the cleared one.
        b.Game.state = Game.States.Playing;
        b.World.Step(GameFixture.Dt);
        Assert.False(b.Map.Restored);
        Assert.Equal(300, b.Map.GetCubes().Length);
        Assert.False(store.HasKey(Key));
    }

    [Fact]
    public void A_level_that_ended_with_columns_left_starts_fresh_next_time()
    {
        var store = new MemoryPreferenceStore();
        var a = Start(store);
        a.Map.GetCubes()[^1].MineDeep(a.Map.GetCubes()[^1].GetMaxCoins());
        a.Run(1.5f);
        Assert.True(store.HasKey(Key));
        // Ended with columns standing (the day ran out), and the game quits before the next frame could drop the record.
        a.Game.state = Game.States.Winining;
        // The state is the same as after a cleared level; it is the standing columns that make the
        // quit drop the record instead of keeping it.
        a.World.Quit();
        Assert.False(store.HasKey(Key));

        var b = Start(store);
        Assert.False(b.Map.Restored);
        Assert.Equal(300, b.Map.GetCubes().Length);
        Assert.DoesNotContain(b.Log.Lines, l => l.Message.StartsWith(Ignored));
    }

    // The level-1 field as built: its cells' heights in build order, the grid size and the block value.
    private static readonly Lazy<(int[] Heights, int Size, long Value)> Fresh = new(() =>
    {
        // Built once on first use and shared by the tests, as it costs a whole game start.
        // Comparing with it relies on level 1 being built with the same heights every time.
        var f = Start(new MemoryPreferenceStore());
        var cubes = f.Map.GetCubes();
        return (cubes.Select(c => c.height).ToArray(), f.Map.Size, cubes[0].BlockValue());
    });

    /// <summary>
    /// Builds a record that fits level 1 except where an argument bends it. The callbacks work on
    /// heights, but the record stores blocks mined: raising a column built 4 high to 5 gives -1. If
    /// `heights` drops a column, `spends` must drop one too, because its array starts at the built
    /// length.
    /// </summary>
    private static FieldSnapshot Valid(Func<int[], int[]>? heights = null, Func<long[], long[]>? spends = null, int level = 1,
        int? size = null, long builtDelta = 0)
    {
        var (built, s, _) = Fresh.Value;
        var h = heights?.Invoke((int[])built.Clone()) ?? (int[])built.Clone();
        var sp = spends?.Invoke(new long[built.Length]) ?? new long[h.Length];
        var mined = h.Select((height, i) => built[i] - height).ToArray();
        return new FieldSnapshot(level, size ?? s, built.Sum() + builtDelta, 0, mined, sp);
    }

    private static byte[] Inflate(string text)
    {
        using var input = new DeflateStream(new MemoryStream(Convert.FromBase64String(text)), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    private static string Pack(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner using must close the Deflate stream before the bytes are read, as closing
        // writes its last part; `leaveOpen` keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        return Convert.ToBase64String(output.ToArray());
    }

    private static T[] With<T>(T[] a, int i, T value)
    {
        // Changes the array in place; `Valid` passes copies, so the shared heights of `Fresh` stay
        // as built.
        a[i] = value;
        return a;
    }

    /// <summary>
    /// Each case has a name, a record and words expected in the warning. The record is a function
    /// so that `Fresh`, which starts a game, is needed when a case runs and not when the cases are
    /// listed. Several cases inflate a good record, alter its bytes and pack it again, so the
    /// packing is sound and the reader of the fields has to object; byte 2 holds the version.
    /// </summary>
    public static TheoryData<string, Func<string>, string> BadRecords => new()
    {
        { "another level", () => Valid(level: 2).Encode(), "it belongs to level 2, not 1" },
        { "another grid size", () => Valid(size: 25).Encode(), "it is a field of size 25" },
        { "a column short", () => Valid(h => h[..^1], s => s[..^1]).Encode(), "it has 299 columns, this field 300" },
        { "another terrain", () => Valid(builtDelta: 1).Encode(), "it was built from another terrain" },
        { "a negative height", () => Valid(h => With(h, 3, -2)).Encode(), "column 3 has a negative height (-2)" },
        { "taller than built", () => Valid(h => With(h, 3, h[3] + 1)).Encode(), "column 3 is taller" },
        { "a whole block of progress", () => Valid(spends: s => With(s, 4, Fresh.Value.Value)).Encode(), "column 4 has an impossible progress (15)" },
        { "negative progress", () => Valid(spends: s => With(s, 4, -1L)).Encode(), "column 4 has an impossible progress (-1)" },
        { "progress on a gone column", () => Valid(h => With(h, 5, 0), s => With(s, 5, 3L)).Encode(), "column 5 has an impossible progress (3)" },
        { "cut short", () => Pack(Inflate(Valid().Encode())[..400]), "it is cut short" },
        { "packing cut short", () => { var b = Convert.FromBase64String(Valid(h => With(h, 7, 1)).Encode()); return Convert.ToBase64String(b[..(b.Length / 2)]); }, "" },
        { "text cut short", () => Valid().Encode()[..9], "" },
        { "trailing bytes", () => Pack([.. Inflate(Valid().Encode()), 0, 0]), "it has data after the last column" },
        { "another version", () => { var raw = Inflate(Valid().Encode()); raw[2] = 9; return Pack(raw); }, "it is of another version (9)" },
        { "garbage text", () => "%% not a field %%", "it is not a field record" },
        { "garbage bytes", () => Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)).ToArray()), "" },
        { "a count beyond the data", () => Pack([(byte)'Q', (byte)'F', 1, 2, 40, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0]), "it is cut short" },
        { "empty", () => "", "" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_stored_field_that_does_not_fit_is_ignored_with_one_warning(string name, Func<string> record, string reason)
    {
        var store = new MemoryPreferenceStore();
        string text = record();
        store.SetString(Key, text);
        var f = Start(store);
        Assert.False(f.Map.Restored, name);
        Assert.Equal(Fresh.Value.Heights, f.Map.GetCubes().Select(c => c.height).ToArray());
        Assert.Equal(0f, f.Map.GetPercentage());
        var warning = Assert.Single(f.Log.Lines, l => l.Message.StartsWith(Ignored));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(reason, warning.Message);
        // With the record gone, the next start has nothing to warn about again.
        Assert.False(store.HasKey(Key), "the record that does not fit is dropped");
    }

    /// <summary>
    /// Decoding checks the form and not whether the values fit a field: a progress of long.MinValue
    /// is read back here, while a negative one is refused when a map takes up the record.
    /// </summary>
    [Fact]
    public void A_valid_record_round_trips_through_its_text()
    {
        // Besides the extremes, values on both sides of where a cell stops fitting in one byte each, on either half.
        var snap = new FieldSnapshot(7, 50, 12345, ulong.MaxValue, [0, -1, int.MaxValue, int.MinValue, 63, 64, -64, -65, 1, 200],
            [0, 11, long.MaxValue, long.MinValue, 63, 1, 5, 0, 64, -65]);
        Assert.True(FieldSnapshot.TryDecode(snap.Encode(), out var back, out var problem), problem);
        Assert.Equal((7, 50, 12345L, ulong.MaxValue), (back!.Level, back.Size, back.BuiltHeight, back.Bank));
        Assert.Equal(snap.Mined, back.Mined);
        Assert.Equal(snap.Spends, back.Spends);
    }
}
