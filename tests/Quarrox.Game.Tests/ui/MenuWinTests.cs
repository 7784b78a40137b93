/*
 * Checks the menu shown after a level is won: which panel it displays, its two rewarded choices,
 * and the Next button with or without an interstitial. Most tests start from Won, which puts a
 * running game into the Win state without playing it through. They then press a choice, let the ad
 * finish, fail or be closed early, and compare level, coins, upgrades and map with the values
 * noted before. Rewards and level changes must wait until the ad has ended.
 */
using System.Numerics;
using Quarrox.Engine.Platform;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Services;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class MenuWinTests
{
    /// <summary>Columns of the field of the level the last <see cref="Won"/> started on.</summary>
    private int _fullField;

    /// <summary>
    /// Builds a won game in a fixed order. The level is saved before the first step, which loads
    /// it; the columns are counted while the field is still full; coins are added, the field is
    /// emptied if asked, and only then is Win set. The last step lets the menu take in the result.
    /// Banked coins go through the house and count towards the menu's reward, whereas the balance
    /// goes straight to the player's data.
    /// </summary>
    private GameFixture Won(int level = 1, ulong banked = 0, ulong balance = 0, bool clearField = true)
    {
        var f = new GameFixture(content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("rewardedSeconds", 2)));
        f.World.Screen.Width = 620;
        f.World.Screen.Height = 1340;
        f.Store.SetInt("LEVEL1", level);
        f.World.Step(GameFixture.Dt);
        _fullField = f.Map.GetCubes().Length;
        if (balance > 0) f.Scene.Data.AddCoins(balance);
        if (banked > 0) f.Map.house.AddCoins(banked, Vector3.Zero);
        if (clearField)
            foreach (var c in f.Map.GetCubes()) f.World.Destroy(c.GameObject);
        f.Game.state = Game.States.Win;
        f.World.Step(GameFixture.Dt);
        return f;
    }

    private static MenuWin Menu(GameFixture f) => f.Game.menuWin;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cleared_panel_shows_exactly_when_no_column_is_left(bool cleared)
    {
        var f = Won(clearField: false);
        if (cleared)
        {
            // Won has already entered Win with a full field, so the cleared case returns to play,
            // empties the field and enters Win a second time.
            f.Game.state = Game.States.Playing;
            f.World.Step(GameFixture.Dt);
            foreach (var c in f.Map.GetCubes()) f.World.Destroy(c.GameObject);
            f.World.Step(GameFixture.Dt);
            f.Game.state = Game.States.Win;
        }
        var menu = Menu(f);
        // In the cleared case no frame has run since Win was set, so the right panel must already
        // be showing when the assignment returns.
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.Equal(cleared, menu.gFinish!.ActiveSelf);
        Assert.Equal(!cleared, menu.gNotFinish!.ActiveSelf);
    }

    [Fact]
    public void The_rewarded_choices_are_pressable_exactly_while_a_rewarded_ad_is_ready()
    {
        var f = Won();
        var menu = Menu(f);
        // The fixture has only just started and no ad has loaded yet. Next needs none, so it alone
        // can be pressed.
        Assert.False(f.Ads().IsRewardBasedVideo());
        Assert.False(menu.bRewardNewWorld!.Interactable);
        Assert.False(menu.bRewardCoins!.Interactable);
        Assert.True(menu.bNext!.Interactable);
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Assert.True(menu.bRewardNewWorld.Interactable);
        Assert.True(menu.bRewardCoins.Interactable);
    }

    [Fact]
    public void Coins_after_banking_1500_add_3000_and_replay_the_same_level_on_a_full_field()
    {
        var f = Won(level: 2, banked: 1500);
        var data = f.Scene.Data;
        // Read after the 1,500 were banked, so the comparisons below measure the reward alone: 2 *
        // 1,500 = 3,000 on the balance, the total and the level earnings.
        ulong coins = data.GetCoins(), total = data.GetCoinsTotal(), shape = data.GetCoinsShape();
        Assert.Equal("1,500", Menu(f).tCoins!.Value);
        Assert.Equal("Double coins: +3,000", Menu(f).tRewardCoins!.Value);
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        AdTestKit.Press(f, Menu(f).bRewardCoins!);
        f.WatchAdToTheEnd();
        Assert.Equal(Game.States.Playing, f.Game.state);
        Assert.Equal(coins + 3000, data.GetCoins());
        Assert.Equal(total + 3000, data.GetCoinsTotal());
        Assert.Equal(shape + 3000, data.GetCoinsShape());
        Assert.Equal(2, data.GetLevel());
        f.World.Step(GameFixture.Dt);
        // The map's name runs one behind the level: level 2 plays on Map1, and level 4 on Map3.
        Assert.Equal("Map1", f.Map.GameObject.Name);
        // The field was emptied in Won, so the same count as at the start shows that the level was
        // built anew.
        Assert.Equal(_fullField, f.Map.GetCubes().Length);
        Assert.False(Menu(f).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_new_world_from_level_3_leads_to_level_4_from_scratch_after_the_player_saw_what_it_costs()
    {
        var f = Won(level: 3, balance: 10_000);
        var hud = f.Scene.Hud;
        // A card's level is saved under its field name followed by 1. Raising three cards gives
        // the reset something to undo.
        f.Store.SetInt(hud.bbWorkersNb.field + "1", 7);
        f.Store.SetInt(hud.bbCubesPower.field + "1", 4);
        f.Store.SetInt(hud.bbFingerSize.field + "1", 3);
        f.World.Step(GameFixture.Dt);
        var menu = Menu(f);
        Assert.Equal("New world: level 4", menu.tNewWorld!.Value);
        Assert.Contains("every upgrade back to level 1", menu.tNewWorldInfo!.Value);
        // The warning must quote the current balance, so the expected text is built from the data
        // in the same display form.
        Assert.Contains(f.Scene.Data.GetCoins().ToDisplay() + " coins to 0", menu.tNewWorldInfo.Value);

        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        AdTestKit.Press(f, menu.bRewardNewWorld!);
        // Nothing changes while the ad plays.
        f.Run(1f);
        Assert.Equal(3, f.Scene.Data.GetLevel());
        Assert.Equal(Game.States.Win, f.Game.state);
        f.WatchAdToTheEnd();

        Assert.Equal(4, f.Scene.Data.GetLevel());
        Assert.Equal(0UL, f.Scene.Data.GetCoins());
        Assert.Equal(0UL, f.Scene.Data.GetCoinsShape());
        // Goes through the HUD's whole button list, so cards this test never raised are checked as
        // well.
        Assert.All(hud.Buttons, b => Assert.Equal(1, b.GetLevel()));
        Assert.Equal(Game.States.Playing, f.Game.state);
        f.World.Step(GameFixture.Dt);
        Assert.Equal("Map3", f.Map.GameObject.Name);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void Next_without_an_interstitial_replays_the_level_at_once_keeping_coins_and_upgrades()
    {
        var f = Won(level: 2, balance: 5000);
        f.Store.SetInt(f.Scene.Hud.bbWorkersNb.field + "1", 6);
        var old = f.Map;
        ulong coins = f.Scene.Data.GetCoins();
        Assert.Equal("Play level 2 again", Menu(f).tNext!.Value);
        AdTestKit.Press(f, Menu(f).bNext!);
        Assert.Equal(Game.States.Playing, f.Game.state);
        // The map is replaced during the press itself, with no frame in between. Comparing
        // references shows that it is a new map and not the old one refilled.
        Assert.NotSame(old, f.Game.map);
        Assert.Equal(2, f.Scene.Data.GetLevel());
        Assert.Equal(coins, f.Scene.Data.GetCoins());
        Assert.Equal(6, f.Scene.Hud.bbWorkersNb.GetLevel());
        Assert.Equal(0, f.Ads().interstitialsShown);
    }

    [Fact]
    public void Next_after_the_interval_goes_through_an_interstitial()
    {
        var f = Won();
        AdTestKit.Press(f, Menu(f).bNext!);
        // The first Next has restarted play without an ad. An interstitial needs both the delay to
        // run out and an ad to be loaded, so the wait covers the two together, for up to 40
        // seconds.
        Assert.True(f.RunUntil(() => f.Ads().delayInterstitial <= 0 && f.Ads().IsInterstitial(false), 40f));
        foreach (var c in f.Map.GetCubes()) f.World.Destroy(c.GameObject);
        f.Game.state = Game.States.Win;
        f.World.Step(GameFixture.Dt);
        AdTestKit.Press(f, Menu(f).bNext!);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(AdFormat.Interstitial, f.Network().Screen.ShowingFormat);
        // While the interstitial is on screen the game stays in Win. The level restarts only once
        // the ad is over.
        Assert.Equal(Game.States.Win, f.Game.state);
        f.WatchAdToTheEnd();
        Assert.Equal(Game.States.Playing, f.Game.state);
        Assert.Equal(1, f.Ads().interstitialsShown);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_changes_nothing_and_the_menu_stays()
    {
        var f = Won(level: 2, banked: 800);
        // Includes the 800 already banked, so a wrongly paid reward of 1,600 would show up in the
        // later comparison.
        ulong coins = f.Scene.Data.GetCoins();
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        AdTestKit.Press(f, Menu(f).bRewardCoins!);
        f.World.Step(GameFixture.Dt);
        var screen = f.Network().Screen;
        AdTestKit.Press(f, screen.closeButton);
        // Closing before the reward is earned asks for confirmation, so it takes a second press to
        // end the ad.
        AdTestKit.Press(f, screen.confirmClose);
        f.Run(0.5f);
        Assert.Equal(Game.States.Win, f.Game.state);
        Assert.Equal(coins, f.Scene.Data.GetCoins());
        Assert.True(Menu(f).GameObject.ActiveSelf);
        // Another ad loads and the choice is there again.
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Assert.True(Menu(f).bRewardCoins!.Interactable);
    }

    [Fact]
    public void An_ad_that_fails_to_show_leaves_the_menu_up_for_another_choice()
    {
        // Ads load but fail whenever they are shown, so the choice is enabled and the failure
        // comes only after the press. Won cannot be used because it sets up a network whose ads do
        // display.
        var f = new GameFixture(content: AdTestKit.ContentWithNetwork(("fillRate", 1), ("displayFailureRate", 1)));
        f.World.Step(GameFixture.Dt);
        f.Game.state = Game.States.Win;
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        Menu(f).bRewardNewWorld!.Press();
        f.Run(0.2f);
        Assert.Equal(Game.States.Win, f.Game.state);
        Assert.Equal(1, f.Scene.Data.GetLevel());
        // No ad may be left on screen after the failure, and Next must still start the level from
        // the same menu.
        Assert.Null(f.Network().Screen.ShowingFormat);
        Menu(f).bNext!.Press();
        Assert.Equal(Game.States.Playing, f.Game.state);
    }

    [Fact]
    public void Ad_buttons_on_the_win_menu_are_hit_where_they_are_drawn()
    {
        var f = Won();
        Assert.True(f.WaitForRewarded());
        f.World.Step(GameFixture.Dt);
        foreach (var b in new[] { Menu(f).bRewardNewWorld!, Menu(f).bRewardCoins!, Menu(f).bNext! })
        {
            // The ray may strike a label or picture inside the button, so the search goes up to
            // the owning button. If nothing is hit the result is null, and the comparison fails.
            var hit = f.World.Ui.Raycast(HudTestKit.ScreenCenter(b));
            Assert.Same(b, hit?.GetComponentInParent<Button>());
        }
    }
}
