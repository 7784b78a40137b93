/*
 * Checks how numbers read in the Short, Scientific and Engineering notations, first as plain
 * conversions and then on screen. The conversion tests call ToShort and ToDisplay under a fixed
 * culture through InCulture, since the decimal separator depends on it. The screen tests start a
 * whole game, change the notation through the settings panel or NumberForms, and run the world
 * briefly before reading the texts. The chosen notation is kept in the preference store, which is
 * why some tests hand the fixture a store of their own.
 */
using System.Globalization;
using Quarrox.Engine.Storage;
using Quarrox.Game.Tests.Support;
using Quarrox.Game.Tests.UI;

namespace Quarrox.Game.Tests.Economy;

public class NotationTests
{
    /// <summary>
    /// Runs f under the named culture and puts the earlier one back even when f throws, so a
    /// failing case cannot change the formatting in later tests on the same thread.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> f)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return f(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    // Short form, full form, for each notation.
    [Theory]
    [InlineData(NumberNotation.Short, 0UL, "0", "0")]
    [InlineData(NumberNotation.Short, 999UL, "999", "999")]
    [InlineData(NumberNotation.Short, 1000UL, "1.0K", "1,000")]
    [InlineData(NumberNotation.Short, 1_000_000UL, "1.0M", "1,000,000")]
    [InlineData(NumberNotation.Short, ulong.MaxValue, "18,446,744.0T", "18,446,744,073,709,551,615")]
    [InlineData(NumberNotation.Scientific, 0UL, "0", "0")]
    [InlineData(NumberNotation.Scientific, 999UL, "999", "999")]
    [InlineData(NumberNotation.Scientific, 1000UL, "1.00e3", "1.00e3")]
    [InlineData(NumberNotation.Scientific, 1_000_000UL, "1.00e6", "1.00e6")]
    [InlineData(NumberNotation.Scientific, 999_999UL, "1.00e6", "1.00e6")]
    [InlineData(NumberNotation.Scientific, 1_234_567UL, "1.23e6", "1.23e6")]
    [InlineData(NumberNotation.Scientific, ulong.MaxValue, "1.84e19", "1.84e19")]
    [InlineData(NumberNotation.Engineering, 0UL, "0", "0")]
    [InlineData(NumberNotation.Engineering, 999UL, "999", "999")]
    [InlineData(NumberNotation.Engineering, 1000UL, "1.00e3", "1.00e3")]
    [InlineData(NumberNotation.Engineering, 1_000_000UL, "1.00e6", "1.00e6")]
    [InlineData(NumberNotation.Engineering, 999_999UL, "1.00e6", "1.00e6")]
    [InlineData(NumberNotation.Engineering, 12_345_678UL, "12.3e6", "12.3e6")]
    [InlineData(NumberNotation.Engineering, 123_000_000_000_000UL, "123e12", "123e12")]
    [InlineData(NumberNotation.Engineering, ulong.MaxValue, "18.4e18", "18.4e18")]
    public void A_coin_amount_in_each_notation(NumberNotation notation, ulong amount, string shortForm, string fullForm)
    {
        // Below 1,000 the exponent forms show plain digits. Above that they keep three significant
        // digits, and the exponent is settled after rounding: 999,999 would round to 10.00e5, so
        // it reads 1.00e6. Engineering holds the exponent to multiples of three, so 12,345,678 is
        // 12.3e6 rather than 1.23e7. In these two notations the short and full forms are the same.
        Assert.Equal(shortForm, InCulture("en-US", () => amount.ToShort(notation)));
        Assert.Equal(fullForm, InCulture("en-US", () => amount.ToDisplay(notation)));
    }

    // Upgrade values are floats: the largest one a card can show is float.MaxValue; doubles go further.
    [Theory]
    [InlineData(NumberNotation.Scientific, 999.4, "999")]
    [InlineData(NumberNotation.Scientific, 999.6, "1.00e3")]
    [InlineData(NumberNotation.Scientific, 1.5e15, "1.50e15")]
    [InlineData(NumberNotation.Scientific, (double)float.MaxValue, "3.40e38")]
    [InlineData(NumberNotation.Scientific, double.MaxValue, "1.80e308")]
    [InlineData(NumberNotation.Scientific, -2500.0, "-2.50e3")]
    [InlineData(NumberNotation.Engineering, 1.23e14, "123e12")]
    [InlineData(NumberNotation.Engineering, 1.23e15, "1.23e15")]
    [InlineData(NumberNotation.Engineering, 9995.0, "10.0e3")]
    [InlineData(NumberNotation.Engineering, 999_500.0, "1.00e6")]
    [InlineData(NumberNotation.Engineering, (double)float.MaxValue, "340e36")]
    [InlineData(NumberNotation.Engineering, double.MaxValue, "180e306")]
    [InlineData(NumberNotation.Engineering, double.PositiveInfinity, "∞")]
    public void A_value_in_the_exponent_notations(NumberNotation notation, double value, string expected) =>
        Assert.Equal(expected, InCulture("en-US", () => value.ToShort(notation)));

    [Fact]
    public void The_game_s_own_form_of_the_largest_values_is_left_as_it_was()
    {
        Assert.Equal(Utils.DisplayNumber((double)float.MaxValue), InCulture("en-US", () => ((double)float.MaxValue).ToShort(NumberNotation.Short)));
        // The short form has no unit above T, so even the largest double ends in it.
        Assert.EndsWith("T", InCulture("en-US", () => double.MaxValue.ToShort(NumberNotation.Short)));
    }

    [Fact]
    public void The_exponent_forms_use_the_device_s_decimal_separator()
    {
        Assert.Equal("1,23e6", InCulture("fr-FR", () => 1_234_567UL.ToShort(NumberNotation.Scientific)));
        // The full form also follows the culture here, unlike the full form in the Short notation,
        // which has fixed commas.
        Assert.Equal("12,3e6", InCulture("de-DE", () => 12_345_678UL.ToDisplay(NumberNotation.Engineering)));
    }

    private static SettingManager Settings(GameFixture f) => f.Scene.Hub.settingManager!;

    [Fact]
    public void Switching_the_notation_in_the_settings_redraws_the_hud_and_is_kept_for_the_next_start()
    {
        // The store outlives the first fixture, so the second one below can start from what the
        // first saved.
        var store = new MemoryPreferenceStore();
        var f = new GameFixture(store: store).Started(coins: 12_345_678);
        var hud = f.Hud();
        var power = hud.bbCubesPower;
        // A level-3 world, so the block value card shows a multiplied value past a thousand.
        f.Scene.Data.SetInt(DataManager.LEVEL, 4);
        f.Run(0.3f);
        Assert.Equal("12,345,678", hud.tCoins!.Value);
        // Map level 4 multiplies by 10^3, which takes a base value of about 1 to 1,000, the first
        // amount with a unit.
        Assert.Equal("1.0K", power.tLevel!.Value);
        string priceBefore = power.tPrice!.Value;
        Assert.EndsWith("K", priceBefore);

        var panel = Settings(f);
        panel.Show();
        f.Run(0.1f);
        Assert.Equal("Short", panel.tNotationState!.Value);
        Assert.Equal("12.3M", panel.tNotationExample!.Value);
        // The button steps through the notations in a ring: Short, Scientific, Engineering, then
        // Short again at the third press below.
        panel.bNotation!.Press();
        f.Run(0.3f);

        Assert.Equal(NumberNotation.Scientific, NumberForms.Of(f.World).Notation);
        Assert.Equal("Scientific", panel.tNotationState.Value);
        Assert.Equal("1.23e7", panel.tNotationExample.Value);
        Assert.Equal("1.23e7", hud.tCoins.Value);
        Assert.Equal("1.00e3", power.tLevel.Value);
        // The price depends on the shipped tuning, so its shape is checked rather than its digits.
        Assert.Matches(@"^\d\.\d\de\d+$", power.tPrice.Value);

        panel.bNotation.Press();
        f.Run(0.3f);
        Assert.Equal("12.3e6", hud.tCoins.Value);
        Assert.Equal("Engineering", panel.tNotationState.Value);

        // Kept with the other settings: a new start on the same store plays in it.
        Assert.Equal((int)NumberNotation.Engineering, store.GetInt(NumberForms.STORED_KEY, -1));
        // No coins are passed this time: the balance comes from the shared store as well as the
        // notation.
        var again = new GameFixture(store: store).Started();
        Assert.Equal("12.3e6", again.Hud().tCoins!.Value);

        panel.bNotation.Press();
        f.Run(0.3f);
        Assert.Equal("12,345,678", hud.tCoins.Value);
        // The level has not changed, so coming round to Short must restore exactly the text seen
        // at the start.
        Assert.Equal(priceBefore, power.tPrice.Value);
    }

    [Fact]
    public void A_stored_notation_this_version_does_not_know_plays_in_the_game_s_own_form()
    {
        var store = new MemoryPreferenceStore();
        // 42 stands for no known notation; reading it must fall back to Short rather than fail or
        // show nothing.
        store.SetInt(NumberForms.STORED_KEY, 42);
        var f = new GameFixture(store: store).Started(coins: 5000);
        Assert.Equal(NumberNotation.Short, NumberForms.Of(f.World).Notation);
        Assert.Equal("5,000", f.Hud().tCoins!.Value);
    }

    [Fact]
    public void The_menus_follow_a_new_notation_while_they_are_open()
    {
        var f = new GameFixture().Started(coins: 12_345_678);
        var win = f.Game.menuWin;
        var tree = f.Game.menuReward!;
        win.Display();
        tree.Display();
        f.Run(0.2f);
        // The amount sits inside a longer sentence in this menu, hence Contains; the tree shows
        // the bare balance.
        Assert.Contains("12,345,678", win.tNewWorldInfo!.Value);
        Assert.Equal("12,345,678", tree.tCoins!.Value);

        // Set directly, without the settings panel, so the open menus have to notice the change by
        // themselves.
        NumberForms.Of(f.World).Set(NumberNotation.Scientific);
        f.Run(0.2f);
        Assert.Contains("1.23e7", win.tNewWorldInfo.Value);
        Assert.Equal("1.23e7", tree.tCoins.Value);
    }
}
