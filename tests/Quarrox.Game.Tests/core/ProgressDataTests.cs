/*
 * Tests the player's saved progress in DataManager: coin amounts, level, time away and unlocked
 * characters. Start builds a world over a store, a manual clock and a log that belong to the test,
 * and Restart quits that world and builds another over the same three. Whatever is still known
 * after Restart therefore came from the store and not from the old DataManager. Tests also write
 * raw entries, whose keys end in version 1, to show that reads follow the store.
 */
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Game.Tests.Core;

public class ProgressDataTests
{
    private readonly MemoryPreferenceStore _store = new();
    /// <summary>
    /// Starts half a minute past 10:00, so that elapsed seconds and crossed minute boundaries give
    /// different counts.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 30, TimeSpan.Zero));
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Filled by Start, which the constructor calls, and replaced at each Restart.
    /// </summary>
    private World _world = null!;
    private DataManager _data = null!;

    public ProgressDataTests()
    {
        Start();
    }

    private void Start()
    {
        _world = new World(new WorldOptions
        {
            Log = new DebugLog(_log),
            Services = new PlatformServices { Preferences = _store, Clock = _clock },
        });
        _data = _world.CreateObject("data").AddComponent<DataManager>();
    }

    private void Restart()
    {
        // Quit has to come first: it records the shutdown time that the next session measures
        // from.
        _world.Quit();
        Start();
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        // The stored level starts at 1 and the character number at -1, so neither default is zero.
        Assert.Equal((0UL, 0UL, 1, "Player", -1), (_data.GetCoins(), _data.GetCoinsTotal(), _data.GetLevel(), _data.GetPseudo(), _data.GetNumCharacter()));
        Assert.Equal(0UL, _data.GetCoinsShape());
    }

    [Fact]
    public void Earning_credits_balance_then_total_then_level_earnings()
    {
        _data.AddCoins(100);
        _data.AddCoinsTotal(900);
        // Overwrites the 100 that the first credit left here, so the three amounts differ before
        // the next credit: 100, 1000 and 40.
        _store.SetString("COINSSHAPE1", "40");
        // One credit of 250 raises all three: 100 to 350, 1000 to 1250 and 40 to 290.
        Assert.Equal(350UL, _data.AddCoins(250));
        Assert.Equal(1250UL, _data.GetCoinsTotal());
        Assert.Equal(290UL, _data.GetCoinsShape());
        Assert.Equal("350", _store.GetString("COINS1"));
    }

    [Fact]
    public void Amounts_kept_after_a_credit_follow_every_later_change_of_their_keys()
    {
        // The three amounts are kept as written; a write around the data layer, a reset, a delete or a wipe must
        // show at the next read.
        _data.AddCoins(100);
        Assert.Equal((100UL, 100UL, 100UL), (_data.GetCoins(), _data.GetCoinsTotal(), _data.GetCoinsShape()));
        _store.SetString("COINS1", "7");
        _store.SetString("COINSTOTAL1", "8");
        _store.SetString("COINSSHAPE1", "9");
        Assert.Equal((7UL, 8UL, 9UL), (_data.GetCoins(), _data.GetCoinsTotal(), _data.GetCoinsShape()));
        // The credit must add to the values written around the data layer, 7, 8 and 9, and not to
        // the 100 it kept earlier.
        Assert.Equal(12UL, _data.AddCoins(5));
        Assert.Equal((12UL, 13UL, 14UL), (_data.GetCoins(), _data.GetCoinsTotal(), _data.GetCoinsShape()));
        _data.ResetCoinsShape();
        _data.SpendCoins(2);
        // Spending takes 12 down to 10, while the reset clears only the level earnings.
        Assert.Equal((10UL, 0UL), (_data.GetCoins(), _data.GetCoinsShape()));
        _store.DeleteKey("COINS1");
        Assert.Equal(0UL, _data.GetCoins());
        _data.AddCoins(3);
        _store.DeleteAll();
        Assert.Equal((0UL, 0UL, 0UL), (_data.GetCoins(), _data.GetCoinsTotal(), _data.GetCoinsShape()));
        // After the wipe a credit starts again from zero, so the 3 kept before it must not come
        // back.
        _data.AddCoins(4);
        Assert.Equal(("4", "4", "4"), (_store.GetString("COINS1"), _store.GetString("COINSTOTAL1"), _store.GetString("COINSSHAPE1")));
    }

    [Theory]
    [InlineData(300UL, 500UL, 0UL)]
    [InlineData(500UL, 500UL, 0UL)]
    [InlineData(501UL, 500UL, 1UL)]
    public void Spending_never_goes_below_zero(ulong balance, ulong price, ulong left)
    {
        _data.AddCoins(balance);
        // A price above the balance is not refused: 300 minus 500 leaves 0, and 0 is what the call
        // returns.
        Assert.Equal(left, _data.SpendCoins(price));
        Assert.Equal(left, _data.GetCoins());
    }

    [Fact]
    public void Sums_saturate_at_the_top_of_the_range_instead_of_wrapping()
    {
        _data.AddCoins(ulong.MaxValue - 5);
        // Plain unsigned addition would wrap to 4 here; the sum stops at the maximum instead.
        Assert.Equal(ulong.MaxValue, _data.AddCoins(10));
        Assert.Equal(ulong.MaxValue, _data.GetCoinsTotal());
        Assert.Equal(ulong.MaxValue, _data.AddCoins(ulong.MaxValue));
    }

    [Fact]
    public void A_balance_above_32_bits_survives_a_restart_exactly()
    {
        // Two to the power of 32 plus 123: cut to 32 bits it would come back as 123.
        _data.AddCoins(4_294_967_296UL + 123);
        _data.SetInt("LEVEL", 7);
        Restart();
        Assert.Equal(4_294_967_419UL, _data.GetCoins());
        Assert.Equal(7, _data.GetLevel());
    }

    [Fact]
    public void Levels_step_up_and_never_below_one()
    {
        // Already at level 1, so stepping down stays there.
        Assert.Equal(1, _data.PrevLevel());
        Assert.Equal(2, _data.NextLevel());
        Assert.Equal(3, _data.NextLevel());
        Assert.Equal(2, _data.PrevLevel());
    }

    // The clock starts at 10:00:30; minutes are whole minute stamps, so what counts is how many minute boundaries
    // the time crossed.
    [Theory]
    [InlineData(0, 90, 2)]
    [InlineData(30, 90, 1)]
    [InlineData(0, 29, 0)]
    [InlineData(0, 30, 1)]
    public void Minutes_away_count_the_minute_boundaries_since_the_last_measurement(int waitFirst, int seconds, long minutes)
    {
        // With a first wait of 30 the measurement falls on 10:01:00, and 90 seconds later it is
        // 10:02:30, one boundary further. Without the wait, 90 seconds lead from 10:00:30 to
        // 10:02:00 and cross two.
        _clock.Advance(TimeSpan.FromSeconds(waitFirst));
        // The first measurement has nothing to compare with, so it returns 0 and sets the starting
        // point.
        Assert.Equal(0, _data.TimeMinutes());
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.Equal(minutes, _data.TimeMinutes());
        // Measuring again at once finds no time away.
        Assert.Equal(0, _data.TimeMinutes());
    }

    [Fact]
    public void Minutes_away_after_a_shutdown_count_from_the_shutdown()
    {
        Assert.Equal(0, _data.TimeMinutes());
        _clock.Advance(TimeSpan.FromMinutes(3));
        Restart();
        _clock.Advance(TimeSpan.FromHours(2));
        // The shutdown stamped 10:03:30. Counting from the earlier measurement would give 123.
        Assert.Equal(120, _data.TimeMinutes());
    }

    [Fact]
    public void Character_zero_always_counts_as_unlocked()
    {
        Assert.True(_data.IsUnlockNumCharacter(0));
        // The unlock is a real entry, not just a special case in the answer. Its key is the name,
        // the character number 0 and the version 1.
        Assert.True(_store.HasKey("NUMCHARACTER01"));
        Assert.False(_data.IsUnlockNumCharacter(3));
        _data.UnlockNumCharacter(3);
        Assert.True(_data.IsUnlockNumCharacter(3));
    }

    [Fact]
    public void A_damaged_amount_reads_as_zero_with_one_warning_and_is_not_rewritten_by_reading()
    {
        _store.SetString("COINS1", "12abc");
        Assert.Equal(0UL, _data.GetCoins());
        // The second read shows that the warning is given once, not at each read.
        Assert.Equal(0UL, _data.GetCoins());
        Assert.Single(_log.Lines, l => l.Message.Contains("COINS1"));
        // The damaged text stays in the store, since reading must not replace it with a zero.
        Assert.Equal("12abc", _store.GetString("COINS1"));
    }
}
