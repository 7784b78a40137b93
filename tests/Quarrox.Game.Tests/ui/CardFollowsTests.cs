/*
 * Checks that parts of the HUD stay in step with what they depend on: layout width with scale, the
 * colour of the price pill with the button, and the focus frame with the focused button. The width
 * and pill tests compare right after a change as well as after later frames, so a part that
 * catches up one frame late fails. The focus test steps the world once after a change before it
 * looks at the frame.
 */
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

/// <summary>The cards and tabs follow their inputs as they change, without looking at them every frame.</summary>
public class CardFollowsTests
{
    /// <summary>
    /// Both layout widths must equal the base width times the scale, with the scale held between 0
    /// and 4: a negative scale gives 0, a scale of 5 gives four times the width. The comparison is
    /// exact, without a tolerance.
    /// </summary>
    private static void AssertWidthFollowsScale(ScaledWidth w, string when)
    {
        var le = w.GetComponent<LayoutElement>()!;
        float expected = w.width * Math.Clamp(w.Transform.LocalScale.X, 0f, 4f);
        Assert.True(expected == le.PreferredWidth && expected == le.MinWidth,
            $"{w.Name} {when}: width {le.PreferredWidth}, scale {w.Transform.LocalScale.X} wants {expected}");
    }

    [Fact]
    public void A_card_popping_in_and_a_tab_folding_away_and_back_keep_their_width_on_their_scale_every_frame()
    {
        var f = new GameFixture().Started(coins: 1_000_000);
        var cube = f.Hud().bbCubesPower;
        var tab = f.Tab("Blocks");
        var cardWidth = cube.GetComponent<ScaledWidth>()!;
        var tabWidth = tab.GetComponent<ScaledWidth>()!;

        // With this card hidden the Blocks tab folds away, and its scale must have reached 0
        // within the 90 frames.
        cube.GameObject.SetActive(false);
        for (int i = 0; i < 90; i++)
        {
            f.World.Step(GameFixture.Dt);
            AssertWidthFollowsScale(tabWidth, $"folding, frame {i}");
        }
        Assert.Equal(0f, tab.Transform.LocalScale.X);

        // The card pops in from zero width while its tab opens again.
        cube.SetActive(true);
        // No step has run since the card was shown, so its width must already be right at that
        // moment.
        AssertWidthFollowsScale(cardWidth, "shown");
        bool grew = false;
        for (int i = 0; i < 120; i++)
        {
            f.World.Step(GameFixture.Dt);
            AssertWidthFollowsScale(cardWidth, $"popping in, frame {i}");
            AssertWidthFollowsScale(tabWidth, $"opening, frame {i}");
            // Asks for at least one scale between 0 and 1. A card jumping straight to full size
            // would pass the width checks without ever popping in.
            grew |= cube.Transform.LocalScale.X is > 0f and < 1f;
        }
        Assert.True(grew);
        f.Run(1f);
        Assert.Equal(1f, cube.Transform.LocalScale.X);
        AssertWidthFollowsScale(cardWidth, "popped in");
    }

    [Fact]
    public void The_price_pill_follows_the_button_after_each_kind_of_change()
    {
        var f = new GameFixture().Started();
        var bonus = f.Hud().bbCubesPower;
        var card = bonus.GetComponent<UpgradeCard>()!;
        var button = bonus.bt!;
        // The order matters, as each change starts from the coins, visibility and button state
        // left by the one before. The empty action changes nothing itself and checks the pill
        // again after another half second.
        var changes = new (string Name, Action Do)[]
        {
            ("coins to pay", () => f.Scene.Data.AddCoins(1_000_000)),
            ("button greyed by hand", () => button.Interactable = false),
            ("next refresh", () => { }),
            ("coins spent", () => f.Scene.Data.SpendCoins(f.Scene.Data.GetCoins())),
            ("hidden, then paid for", () => { bonus.GameObject.SetActive(false); f.Scene.Data.AddCoins(1_000_000); button.Interactable = true; }),
            ("shown again", () => bonus.GameObject.SetActive(true)),
            ("bought", () => button.Press()),
        };
        foreach (var (name, act) in changes)
        {
            act();
            // The expected colour is read from the button after the change, so this tests that the
            // two agree, not whether the button ought to be pressable.
            var wanted = button.Interactable ? card.affordable : card.unaffordable;
            Assert.True(wanted == card.pricePill!.Color, $"{name}, at once: pill {card.pricePill.Color}, button interactable {button.Interactable}");
            f.Run(0.5f);
            // Read again because a refresh during the half second may have switched the button.
            wanted = button.Interactable ? card.affordable : card.unaffordable;
            Assert.True(wanted == card.pricePill.Color, $"{name}, after refreshes: pill {card.pricePill.Color}, button interactable {button.Interactable}");
        }
    }
}

public class KeyboardFocusFollowsTests
{
    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// or null. Unlike a path lookup it needs no knowledge of the levels in between.
    /// </summary>
    private static Quarrox.Engine.Scene.Transform? Find(Quarrox.Engine.Scene.Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_focus_frame_follows_its_button_and_goes_when_the_button_can_no_longer_be_pressed_then_comes_back_on_the_next_move()
    {
        var f = new GameFixture().Started(coins: 1_000_000);
        var focus = f.Scene.Focus;
        var frame = Find(focus.Transform, "Frame")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Null(focus.Focused);

        focus.Move(back: false);
        var button = focus.Focused!;
        f.World.Step(GameFixture.Dt);
        Assert.True(frame.GameObject.ActiveSelf);
        var at = frame.AnchoredPosition;

        // The button moves: the frame is placed round it again in the next frame.
        var rt = button.GetComponent<RectTransform>()!;
        rt.AnchoredPosition += new System.Numerics.Vector2(0, 40);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(at.Y + 40, frame.AnchoredPosition.Y, 0.01f);

        // The focus must be dropped by the next step, not just the frame hidden; the later Move
        // then has to pick a button anew.
        button.Interactable = false;
        f.World.Step(GameFixture.Dt);
        Assert.Null(focus.Focused);
        Assert.False(frame.GameObject.ActiveSelf);

        button.Interactable = true;
        focus.Move(back: false);
        Assert.NotNull(focus.Focused);
        f.World.Step(GameFixture.Dt);
        Assert.True(frame.GameObject.ActiveSelf);
    }
}
