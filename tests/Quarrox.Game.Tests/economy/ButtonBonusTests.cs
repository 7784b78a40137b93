/*
 * Checks the upgrade button ButtonBonus: its level, price, value and texts, when it can be bought,
 * and how it follows changes in the store. The Button helper builds a bare button on the shared
 * fixture, while the card tests take a real one from the HUD of their own fixture and run the
 * world so that it redraws. Levels live in the preference store under the field name plus a 1,
 * next to LEVEL1 and COINS1, so tests set a situation up by writing those keys. The expected
 * prices are the base price times the level squared times the map multiplier.
 */
using System.Globalization;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Economy;

public class ButtonBonusTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so levels and balances written
    /// by one do not reach the next.
    /// </summary>
    private readonly GameFixture _f = new();

    /// <summary>
    /// The object is inactive while the fields are set, so activation finds the complete settings.
    /// The field names the stored level: two buttons in one test need different fields to have
    /// separate levels.
    /// </summary>
    private ButtonBonus Button(ButtonBonus.Mode mode, float start, float step, float max, ulong coins = 100, bool multiply = false, string field = "test-field")
    {
        var go = _f.World.CreateObject("bb");
        go.SetActive(false);
        var b = go.AddComponent<ButtonBonus>();
        b.mode = mode;
        b.start = start;
        b.step = step;
        b.max = max;
        b.coins = coins;
        b.multiply = multiply;
        b.field = field;
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void A_card_can_be_pressed_exactly_while_the_balance_pays_its_price()
    {
        // The card ignores balance moves that leave it on the same side of the price, but not a crossing.
        var f = new GameFixture();
        var b = f.Scene.Hud.bbWorkersSpeed;
        f.Run(0.25f);
        ulong price = b.GetCoins();
        var data = f.Scene.Data;
        data.SpendCoins(data.GetCoins());
        // The balances stay below the price, cross it upwards, stay above it, then cross back down
        // and up again. Both price - 1 and price itself are tried, because equality must already
        // allow the press.
        foreach (ulong balance in new[] { price - 1, price / 2, price, price + 1, 3 * price, price - 1, 0UL, price })
        {
            // Balances are unsigned, so the direction is chosen before subtracting; a negative
            // difference would wrap to a huge amount.
            ulong now = data.GetCoins();
            if (balance > now) data.AddCoins(balance - now);
            else data.SpendCoins(now - balance);
            f.Run(0.25f);
            // Confirms that nothing else moved the balance during the run, or the next check would
            // test another amount than the one listed.
            Assert.Equal(balance, data.GetCoins());
            Assert.Equal(balance >= price, b.bt!.Interactable);
        }
    }

    /// <summary>
    /// The linear curve is start + (level - 1) x step and the Exp curve start x step^(level - 1);
    /// the top is the last level still within max. For Exp 1, 2, 100 that is level 7, as 2^6 = 64
    /// fits and 128 does not. A negative step counts down to max, a zero step never gets there and
    /// stops at 1000 levels, and a start already past max leaves one level.
    /// </summary>
    [Theory]
    [InlineData(ButtonBonus.Mode.Default, 1f, 1f, 10f, 10, 10f)]
    [InlineData(ButtonBonus.Mode.Exp, 1f, 2f, 100f, 7, 64f)]
    [InlineData(ButtonBonus.Mode.Default, 5f, -1f, 1f, 5, 1f)]
    [InlineData(ButtonBonus.Mode.Default, 3f, 0f, 5f, 1000, 3f)]
    [InlineData(ButtonBonus.Mode.Default, 50f, 1f, 10f, 1, 50f)]
    public void The_highest_level_follows_the_raw_curve(ButtonBonus.Mode mode, float start, float step, float max, int maxLevel, float topValue)
    {
        var b = Button(mode, start, step, max);
        Assert.Equal(maxLevel, b.maxLevel);
        Assert.Equal(topValue, b.GetValueByLevel(maxLevel));
        Assert.Equal(start, b.GetValueByLevel(1));
    }

    [Fact]
    public void Values_levels_and_the_balance_follow_writes_that_bypass_the_button()
    {
        // The button and the data layer keep what they read while the store is unchanged: a write straight to the
        // store, a delete or a wipe must show at the next read, as must a change of the button's own curve.
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 10, multiply: true);
        var data = b.dataManager;
        Assert.Equal(1f, b.GetValue());
        _f.Store.SetInt("test-field1", 4);
        Assert.Equal(4, b.GetLevel());
        Assert.Equal(4f, b.GetValue());
        _f.Store.SetInt("LEVEL1", 2);
        Assert.Equal(40f, b.GetValue());
        Assert.Equal(2, data.GetLevel());
        // Level 4 now gives 1 + 3 x 2 = 7, times 10 for map level 2.
        b.step = 2;
        Assert.Equal(70f, b.GetValue());
        _f.Store.SetString("COINS1", "500");
        Assert.Equal(500UL, data.GetCoins());
        Assert.False(b.HaveEnoughMoney()); // level 4 on map 2: 100 x 16 x 10
        _f.Store.SetString("COINS1", "16000");
        Assert.True(b.HaveEnoughMoney());
        _f.Store.DeleteAll();
        Assert.Equal(1, b.GetLevel());
        Assert.Equal(1, data.GetLevel());
        Assert.Equal(0UL, data.GetCoins());
        Assert.Equal(1f, b.GetValue());
    }

    [Fact]
    public void Level_price_and_value_follow_the_settings_the_key_and_the_store()
    {
        // The three are kept together while nothing they come from changed: each change below must show at once.
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 10, multiply: true);
        // The changes add up, so the order of the rows matters. At level 3 the price is 300 x 9 =
        // 2,700 and the Exp value 2 x 3^2 = 18; map level 2 multiplies both by 10. Clearing
        // multiply brings back the value alone, since the price keeps the map multiplier. The new
        // store has no map level, so the last row is back at 300 x 4 and 2 x 3.
        var steps = new (string Change, Action Apply, int Level, ulong Price, float Value)[]
        {
            ("nothing", () => { }, 1, 100, 1f),
            ("base price", () => b.coins = 300, 1, 300, 1f),
            ("default level", () => b.defaultLevel = 3, 3, 2_700, 3f),
            ("curve", () => { b.mode = ButtonBonus.Mode.Exp; b.start = 2; b.step = 3; }, 3, 2_700, 18f),
            ("map level", () => _f.Store.SetInt("LEVEL1", 2), 3, 27_000, 180f),
            ("multiplied", () => b.multiply = false, 3, 27_000, 18f),
            ("other key", () => { _f.Store.SetInt("other-field1", 5); b.field = "other-field"; }, 5, 75_000, 162f),
            ("other store", () =>
            {
                var store = new MemoryPreferenceStore();
                store.SetInt("other-field1", 2);
                _f.World.Services.Preferences = store;
            }, 2, 1_200, 6f),
        };
        foreach (var (change, apply, level, price, value) in steps)
        {
            apply();
            Assert.True(level == b.GetLevel(), $"level after {change}: {b.GetLevel()}");
            Assert.True(price == b.GetCoins(), $"price after {change}: {b.GetCoins()}");
            Assert.True(value == b.GetValue(), $"value after {change}: {b.GetValue()}");
        }
    }

    [Fact]
    public void A_card_shows_the_price_and_value_of_its_level_after_every_kind_of_change()
    {
        // The card formats its texts again only when what they show changed: a level, the map level, the language.
        var f = new GameFixture();
        var b = f.Scene.Hud.bbWorkersSpeed;
        // Runs the world long enough for the card to refresh, then compares its texts with ones
        // formatted afresh from the button, under whatever culture is current at that moment.
        void Shows()
        {
            f.Run(0.25f);
            Assert.Equal(Utils.DisplayNumber(b.GetCoins(), "N"), b.tPrice!.Value);
            Assert.Equal(b.GetValueDisplay(), b.tLevel!.Value);
        }
        Shows();
        string firstPrice = b.tPrice!.Value;
        f.Scene.Data.AddCoins(5);
        Shows();
        f.Scene.Data.SetInt("workers-speed", 7);
        Shows();
        Assert.NotEqual(firstPrice, b.tPrice.Value);
        f.Scene.Data.SetInt(DataManager.LEVEL, 3);
        Shows();
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Shows();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(1, new ulong[] { 100, 400, 900 })]
    [InlineData(3, new ulong[] { 10_000, 40_000, 90_000 })]
    public void Prices_grow_with_the_square_of_the_level_and_the_map_multiplier(int mapLevel, ulong[] prices)
    {
        _f.Store.SetInt("LEVEL1", mapLevel);
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 10);
        for (int level = 1; level <= 3; level++)
        {
            _f.Store.SetInt("test-field1", level);
            Assert.Equal(prices[level - 1], b.GetCoins());
        }
    }

    /// <summary>
    /// The multiplier is 10^(map level - 1). Level 12 needs 10^11, whose nearest float is
    /// 99,999,997,952; level 21 needs 10^20, which is above ulong.MaxValue (about 1.8 x 10^19) and
    /// is held there.
    /// </summary>
    [Theory]
    [InlineData(1, 1UL)]
    [InlineData(11, 10_000_000_000UL)]
    [InlineData(12, 99_999_997_952UL)]
    [InlineData(13, 999_999_995_904UL)]
    [InlineData(21, ulong.MaxValue)]
    [InlineData(40, ulong.MaxValue)]
    public void The_map_multiplier_is_a_single_precision_power_of_ten_that_saturates(int mapLevel, ulong expected) =>
        Assert.Equal(expected, ButtonBonus.Multiplier(mapLevel));

    [Fact]
    public void Prices_saturate_instead_of_wrapping()
    {
        // 100 x 25 x 10^19 and ulong.MaxValue x 4 both overflow; the last line shows that an
        // ordinary price stays exact.
        Assert.Equal(ulong.MaxValue, ButtonBonus.Price(100, 5, ButtonBonus.Multiplier(20)));
        Assert.Equal(ulong.MaxValue, ButtonBonus.Price(ulong.MaxValue, 2, 1));
        Assert.Equal(900UL, ButtonBonus.Price(100, 3, 1));
    }

    [Fact]
    public void A_multiplied_value_is_shown_in_the_short_form()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            // Map level 4 multiplies by 1,000, so 1.5 becomes 1500 and takes the short form. The
            // plain button below uses its displayValue format instead. The end symbol is appended
            // as it stands, with its own space.
            _f.Store.SetInt("LEVEL1", 4);
            var b = Button(ButtonBonus.Mode.Default, 1.5f, 1, 10, multiply: true);
            b.endSymbole = " /hit";
            Assert.Equal(1500f, b.GetValue());
            Assert.Equal("1.5K /hit", b.GetValueDisplay());
            var plain = Button(ButtonBonus.Mode.Default, 2.5f, 1, 10, field: "other");
            plain.displayValue = "0.0";
            plain.endSymbole = "s";
            Assert.Equal("2.5s", plain.GetValueDisplay());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_level_and_leaves_nothing()
    {
        // The miners' field is used because the advert lock does not apply to it; with another
        // field the first click would ask for an advert instead of buying.
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 10, coins: 100, field: "workers-nb");
        _f.Scene.Data.AddCoins(100);
        Assert.True(b.HaveEnoughMoney());
        Assert.True(b.CanIncrease());
        b.OnClick();
        Assert.Equal(2, b.GetLevel());
        Assert.Equal(0UL, _f.Scene.Data.GetCoins());
        Assert.Equal(2, _f.Store.GetInt("workers-nb1"));
    }

    [Fact]
    public void The_advert_lock_guards_the_first_level_of_every_button_but_the_miners()
    {
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 10, coins: 100);
        var miners = Button(ButtonBonus.Mode.Default, 1, 1, 10, coins: 100, field: "workers-nb");
        Assert.True(b.ShowBtRewarded());
        Assert.False(miners.ShowBtRewarded());
        Assert.True(_f.WaitForRewarded());
        _f.Scene.Data.AddCoins(1000);
        ulong coins = _f.Scene.Data.GetCoins();
        b.OnClick();
        // The click asked for an advert and bought nothing yet.
        Assert.Equal(1, b.GetLevel());
        Assert.Equal(coins, _f.Scene.Data.GetCoins());
        _f.WatchAdToTheEnd();
        Assert.False(b.ShowBtRewarded());
        // The balance is read again because the world has run during the advert and may have
        // earned coins.
        coins = _f.Scene.Data.GetCoins();
        b.OnClick();
        Assert.Equal(2, b.GetLevel());
        Assert.Equal(coins - 100, _f.Scene.Data.GetCoins());
    }

    [Fact]
    public void Levels_stop_at_the_top_but_rewards_may_pass_it()
    {
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 5, field: "workers-nb");
        _f.Store.SetInt("workers-nb1", 4);
        Assert.True(b.InscreaseLevel());
        Assert.False(b.InscreaseLevel());
        Assert.True(b.IsFull());
        // Back to level 4, so the reward of 3 goes to 7, past the top of 5, where a purchase would
        // have been refused.
        _f.Store.SetInt("workers-nb1", 4);
        b.RewardIncrease(3);
        Assert.Equal(7, b.GetLevel());
        // With this balance money cannot be the reason for the refusal below; the level is.
        _f.Scene.Data.AddCoins(ulong.MaxValue);
        Assert.False(b.CanIncrease());
        b.ResetData();
        Assert.Equal(1, b.GetLevel());
    }

    [Fact]
    public void A_button_named_arena_size_stays_hidden()
    {
        var b = Button(ButtonBonus.Mode.Default, 1, 1, 5);
        b.GameObject.Name = "ArenaSize";
        b.Reset();
        Assert.False(b.GameObject.ActiveSelf);
        // A second reset must not bring the object back.
        b.Reset();
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_shipped_tuning_reads_well_at_every_level_up_to_twenty()
    {
        foreach (var b in _f.Scene.Hud.Buttons)
        {
            for (int map = 1; map <= 20; map++)
            {
                _f.Store.SetInt("LEVEL1", map);
                foreach (int level in new[] { 1, 2, b.maxLevel })
                {
                    _f.Store.SetInt(b.field + "1", level);
                    float v = b.GetValue();
                    // A worker count may be zero, meaning none of that kind yet; other values must
                    // be finite and above zero.
                    Assert.True(float.IsFinite(v) && v > 0 || b.GameObject.Name.EndsWith("Nb") && v >= 0,
                        $"{b.GameObject.Name} at level {level} on map level {map}: value {v}");
                    Assert.True(b.GetCoins() > 0, $"{b.GameObject.Name} costs nothing at level {level}");
                    // An E would mean that the number had fallen into the framework's exponent
                    // format.
                    Assert.DoesNotContain("E", Utils.DisplayNumber(b.GetCoins()));
                }
            }
            // Removes the stored level, so the button is left at its default.
            _f.Store.DeleteKey(b.field + "1");
        }
        _f.Store.SetInt("LEVEL1", 1);
    }
}
