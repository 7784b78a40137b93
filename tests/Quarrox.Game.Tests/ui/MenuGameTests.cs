/*
 * Checks the in-game HUD by driving a full game fixture: counters, zoom and camera buttons,
 * upgrade cards, the reward-tree button and the settings panel. Every test builds its own fixture,
 * so no state passes between tests. The usual path is to change the save or press a button, step
 * the world so that the HUD catches up, then read public fields of the HUD. Where no step stands
 * between the press and the check, the effect has to happen inside the press itself.
 */
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

public class MenuGameTests
{
    /// <summary>
    /// The step counts how far the view is zoomed out, from 0 to 10: at 0 the plus button is off,
    /// at 10 the minus button is off, and at 8 both work.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(8, true, true)]
    [InlineData(10, false, true)]
    public void Zoom_buttons_follow_the_step(int step, bool outEnabled, bool inEnabled)
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        hud.zoom = step;
        // The zoom was written straight to the field, so a frame must run before the buttons
        // reflect it.
        f.World.Step(GameFixture.Dt);
        Assert.Equal(outEnabled, hud.bZoomMinus!.Interactable);
        Assert.Equal(inEnabled, hud.bZoomPlus!.Interactable);
    }

    [Fact]
    public void The_counters_follow_the_balance_and_the_total_however_they_are_written()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        var data = f.Scene.Data;
        var forms = NumberForms.Of(f.World);
        // Steps one frame, then compares both labels with what the data reports at that moment, so
        // it can follow any kind of change without being told the expected amount.
        void Shows()
        {
            f.World.Step(GameFixture.Dt);
            Assert.Equal(forms.Full(data.GetCoins()), hud.tCoins!.Value);
            Assert.Equal(forms.Full(data.GetCoinsTotal()), hud.tCoinsTotal!.Value);
        }
        Shows();
        data.AddCoins(1234);
        Shows();
        data.SpendCoins(1000);
        Shows();
        data.AddCoinsTotal(99);
        Shows();
        // Writes the save directly, past the data's own methods, so a label refreshed only by
        // those methods would be caught here.
        f.Store.SetString("COINSTOTAL1", "777777");
        Shows();
        // Shows takes its expected value from the data, so the literal number also proves that the
        // data reports what was stored.
        Assert.Equal(forms.Full(777777), hud.tCoinsTotal!.Value);
    }

    [Fact]
    public void Zoom_buttons_step_the_zoom_and_the_rotate_button_turns_the_camera()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        hud.zoom = 0;
        // Minus raises the step and plus lowers it: 0 + 1 + 1 - 1 leaves 1.
        hud.bZoomMinus!.Press();
        hud.bZoomMinus.Press();
        // At step 0 a frame switches plus off, and no frame runs between these presses to switch
        // it back on, so the test enables it by hand.
        hud.bZoomPlus!.Interactable = true;
        hud.bZoomPlus.Press();
        Assert.Equal(1, hud.zoom);

        float before = f.Scene.Cam.Transform.EulerAngles.Y;
        hud.bRotate!.Press();
        f.Run(0.5f);
        // The remainder keeps the sign of a negative difference, so 360 is added and the remainder
        // taken again. Going from 300 to 30 gives -270, then 90.
        float turned = ((f.Scene.Cam.Transform.EulerAngles.Y - before) % 360 + 360) % 360;
        Assert.Equal(90f, turned, 0.5f);
    }

    /// <summary>
    /// Gives enough coins for any purchase made here and waits up to 12 seconds for two workers, so
    /// that the loops over workers check more than one.
    /// </summary>
    private static GameFixture WithWorkers()
    {
        var f = new GameFixture().Started(coins: 1_000_000_000);
        Assert.True(f.RunUntil(() => f.Map.GetCharacters().Length >= 2, 12f), "workers never came out");
        return f;
    }

    /// <summary>
    /// Counts only direct children of the body with the effect's name. A result of 1 means that the
    /// effect was started once and is still attached.
    /// </summary>
    private static int Effects(Character c)
    {
        int n = 0;
        for (int i = 0; i < c.Body.ChildCount; i++)
            if (c.Body.GetChild(i).GameObject.Name == "FxUpgrade") n++;
        return n;
    }

    [Fact]
    public void A_speed_purchase_refreshes_every_worker_with_the_level_just_bought_and_plays_the_effect()
    {
        var f = WithWorkers();
        var hud = f.Hud();
        // A level written behind the workers' backs: only a refresh brings it to them.
        f.Scene.Data.SetInt("workers-speed", 10);
        var workers = f.Map.GetCharacters();
        // Taken after level 10 was saved but before any refresh, so it is the speed the workers
        // had been given earlier.
        float stale = workers[0].navMeshAgent.Speed;
        f.Run(0.2f);

        hud.bbWorkersSpeed.bt!.Press();

        // No frame has run since the press: the purchase from 10 to 11, the new speeds and the
        // effects must all be in place when it returns.
        Assert.Equal(11, hud.bbWorkersSpeed.GetLevel());
        float expected = hud.bbWorkersSpeed.GetValueByLevel(11);
        // Keeps the loop below meaningful: if level 11 gave the speed already in use, equality
        // would not show that a refresh took place.
        Assert.NotEqual(stale, expected);
        foreach (var c in workers)
        {
            Assert.Equal(expected, c.navMeshAgent.Speed);
            Assert.Equal(1, Effects(c));
        }
    }

    [Theory]
    [InlineData("bbWorkersSpawn")]
    [InlineData("bbWorkersPower")]
    [InlineData("bbWorkersCapacity")]
    public void Other_worker_upgrades_play_the_effect_only_even_when_the_tap_bought_nothing(string name)
    {
        var f = WithWorkers();
        var hud = f.Hud();
        // Attribute arguments must be constants, so the card arrives as a field name and is looked
        // up by reflection. Renaming one of these public fields breaks the test at run time, not
        // at compile time.
        var button = (ButtonBonus)typeof(MenuGame).GetField(name)!.GetValue(hud)!;
        // Leaves the saved speed level ahead of the workers, so a card that wrongly refreshed
        // speeds would be noticed by the comparison with the recorded ones.
        f.Scene.Data.SetInt("workers-speed", 10);
        var workers = f.Map.GetCharacters();
        var speeds = Array.ConvertAll(workers, c => c.navMeshAgent.Speed);
        // At level 1 the first tap only asks for the advert that lifts the lock: nothing is bought.
        Assert.True(button.ShowBtRewarded());
        ulong coins = f.Scene.Data.GetCoins();

        button.bt!.Press();

        Assert.Equal(1, button.GetLevel());
        Assert.Equal(coins, f.Scene.Data.GetCoins());
        for (int i = 0; i < workers.Length; i++)
        {
            Assert.Equal(1, Effects(workers[i]));
            Assert.Equal(speeds[i], workers[i].navMeshAgent.Speed);
        }
    }

    [Fact]
    public void Clearing_the_data_also_clears_a_hidden_button()
    {
        var f = new GameFixture().Started();
        var golem = f.Hud().bbWorkersGolemNb;
        f.Scene.Data.SetInt("workers-golem-nb", 5);
        // The card is switched off before the reset, which must therefore reach inactive cards
        // too, and must bring the level from 5 to 1 without showing the card again.
        golem.GameObject.SetActive(false);

        f.Hud().ResetBtsData();

        Assert.Equal(1, golem.GetLevel());
        Assert.False(golem.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bottom_panel_sits_above_the_banner()
    {
        var f = new GameFixture().Started();
        var panel = f.Hud().rtPanelButtons!;
        // YMax stops BANNER_OFFSET short of the reference height, which leaves that strip to the
        // banner.
        Assert.Equal(Canvas.ReferenceHeight - MenuGame.BANNER_OFFSET, panel.Rect.YMax, 0.01f);
        Assert.Equal(HudBuilder.PanelHeight, panel.Rect.Height, 0.01f);
    }

    [Fact]
    public void Clicking_an_upgrade_card_on_screen_buys_it()
    {
        var f = new GameFixture().Started(coins: 100);
        var miners = f.Hud().bbWorkersNb;
        ulong price = miners.GetCoins();
        // The upper bound makes the card affordable with 100 coins and keeps the unsigned
        // subtraction at the end from wrapping. The lower bound rules out a free purchase, which
        // would leave the balance unchanged.
        Assert.InRange(price, 1UL, 100UL);
        var at = HudTestKit.ScreenCenter(miners.bt!);
        var ui = f.World.Ui;

        // Goes through the UI's own hit test instead of calling Press, so a card that is covered
        // or misplaced fails here.
        Assert.True(ui.PointerDown(at));
        ui.PointerUp(at);

        Assert.Equal(2, miners.GetLevel());
        Assert.Equal(100UL - price, f.Scene.Data.GetCoins());
    }

    [Fact]
    public void The_reward_tree_button_hides_the_hud_and_its_marker_for_good()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        // The marker is found by position, as the button's first child, so a child inserted before
        // it would break this test.
        var marker = hud.bRewardTree!.Transform.GetChild(0).GameObject;
        var tree = f.World.FindObjectOfType<MenuRewardTree>(includeInactive: true)!;
        Assert.True(marker.ActiveSelf);

        hud.bRewardTree.Press();
        f.World.Step(GameFixture.Dt);
        Assert.False(hud.GameObject.ActiveSelf);
        Assert.True(tree.GameObject.ActiveSelf);

        // The tree's back button brings the HUD back; the marker stays hidden and its pulse stopped.
        tree.bBack!.Press();
        f.World.Step(GameFixture.Dt);
        Assert.True(hud.GameObject.ActiveSelf);
        Assert.False(tree.GameObject.ActiveSelf);
        Assert.False(marker.ActiveSelf);
        Assert.False(hud.bRewardTree.GetComponent<Pulse>()!.Enabled);
    }

    [Fact]
    public void Displaying_the_hud_restarts_the_call_to_action_only_while_rewards_are_on()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        // The wobble turns the button's parent, so the angle is read there and not on the button.
        var holder = hud.bRewardTree!.Transform.Parent!;
        f.Run(2f);
        var first = hud.rewardCallToAction!;
        Assert.True(first.IsPlaying);

        hud.Display();
        Assert.Equal(0f, holder.LocalEulerAngles.Z, 0.001f);
        // Display must replace the animation with a new one, not resume the old, and set the
        // holder straight at once.
        Assert.NotSame(first, hud.rewardCallToAction);
        Assert.True(hud.rewardCallToAction!.IsPlaying);

        f.Game.menuReward!.rewardsOn = false;
        // Lets the restarted wobble run before Display is called again, so the holder may be
        // tilted. With rewards off it must be straightened and still be straight a second later.
        f.Run(1.7f);
        hud.Display();
        Assert.False(hud.rewardCallToAction!.IsPlaying);
        f.Run(1f);
        Assert.Equal(0f, holder.LocalEulerAngles.Z, 0.001f);
    }

    [Fact]
    public void The_call_to_action_wobbles_a_few_degrees_either_way_and_never_spins()
    {
        var f = new GameFixture().Started();
        var holder = f.Hud().bRewardTree!.Transform.Parent!;
        float least = 0f, most = 0f;
        // Two whole rounds of the wobble and its pause.
        for (int i = 0; i < 6 * 60; i++)
        {
            f.World.Step(GameFixture.Dt);
            float z = holder.LocalEulerAngles.Z;
            // Angles above 180 are folded to negative ones, so 348 counts as -12. Otherwise a
            // swing to the other side would look like a near-complete turn.
            if (z > 180f) z -= 360f;
            least = MathF.Min(least, z);
            most = MathF.Max(most, z);
        }
        // The angle is sampled once a frame and can miss the exact peak, so 11 is enough. The
        // extra 0.01 above 12 absorbs rounding.
        Assert.InRange(most, 11f, 12.01f);
        Assert.InRange(least, -12.01f, -11f);
    }

    [Fact]
    public void The_settings_button_and_escape_open_the_settings_and_escape_closes_the_topmost_panel()
    {
        var f = new GameFixture().Started();
        var hud = f.Hud();
        var gdpr = f.Scene.Hub.gdprManager!;
        var settings = hud.settingsPanel!;
        hud.bSetting!.Press();
        Assert.True(settings.IsOpen);
        Assert.False(gdpr.IsOpen);
        f.World.Step(GameFixture.Dt);
        // The consent dialog opens over the settings; Escape closes it first, then the settings.
        settings.bDataPrivacy!.Press();
        Assert.True(gdpr.IsOpen);
        hud.OnEscape();
        Assert.False(gdpr.IsOpen);
        Assert.True(settings.IsOpen);
        hud.OnEscape();
        Assert.False(settings.IsOpen);
        // With nothing left open, the same call opens the settings instead of closing something.
        hud.OnEscape();
        Assert.True(settings.IsOpen);
        settings.bClose!.Press();
        Assert.False(settings.IsOpen);
    }
}
