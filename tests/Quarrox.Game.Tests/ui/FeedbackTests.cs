/*
 * Checks the feedback a player gets on screen: floating coin labels, the flash on an upgrade card,
 * and the mark or warning about saving. The label tests start from Field, where no workers mine,
 * so the amounts come from the test's own taps and banks. Aim finds a column that a tap can really
 * reach, and LabelRect finds where an amount is drawn. The saving test drives a real file store by
 * explicit flushes and makes the disk refuse a write, while the last test uses a fixture without
 * such a store.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;
using Quarrox.Testing;

namespace Quarrox.Game.Tests.UI;

public class FeedbackTests
{
    /// <summary>A started level 1 with nobody mining but the finger (power 3, blocks worth 10).</summary>
    private static GameFixture Field()
    {
        var f = new GameFixture();
        ColumnGrid.SetBlockValue(f, 10);
        ColumnGrid.Fix(f.Scene.Hud.bbFingerPower, 3);
        ColumnGrid.Fix(f.Scene.Hud.bbWorkersNb, 0);
        f.World.Step(GameFixture.Dt);
        f.Run(1.5f);
        return f;
    }

    private static FloatingCoins Floating(GameFixture f) => FloatingCoins.Of(f.World)!;

    /// <summary>
    /// Projects a point just under the top of each column and returns the first that a tap would
    /// really hit, together with its column. It throws when there is none, so a test can't go on
    /// with a useless point.
    /// </summary>
    private static (Vector2 Point, Cube Column) Aim(GameFixture f)
    {
        var camera = f.Scene.Camera;
        foreach (var c in f.Map.GetCubes())
        {
            var p = camera.WorldToScreenPoint(c.GetPosHeight() - new Vector3(0, 0.05f, 0));
            var point = new Vector2(p.X, p.Y);
            // Drops points behind the camera, within 40 pixels of the left, right or top edge, or
            // in the lower 40% of the screen; screen Y grows downwards.
            if (p.Z <= 0 || point.X < 40 || point.Y < 40 || point.X > f.World.Screen.Width - 40 || point.Y > f.World.Screen.Height * 0.6f) continue;
            if (f.World.Ui.Raycast(point) != null) continue;
            // Another column may stand in front, so the ray must hit this very one.
            if (f.World.Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 100f, 128) && hit.Collider.GetComponentInParent<Cube>() == c)
                return (point, c);
        }
        throw new InvalidOperationException("no column in view");
    }

    /// <summary>
    /// Takes the first active text with exactly this value, so the amount should be on screen once;
    /// throws if it isn't showing.
    /// </summary>
    private static Rect LabelRect(FloatingCoins floating, string text)
    {
        var texts = new List<Text>();
        floating.Layer.GameObject.GetComponentsInChildren(texts, includeInactive: false);
        foreach (var t in texts)
            if (t.GameObject.ActiveSelf && t.Value == text) return t.GetScreenRect();
        throw new InvalidOperationException($"no label '{text}' showing");
    }

    [Fact]
    public void A_tap_floats_its_coins_up_from_the_column_and_they_fade_within_a_second()
    {
        var f = Field();
        var floating = Floating(f);
        var (point, _) = Aim(f);
        var gestures = f.World.Gestures;
        // The finger stays down for one whole step, so the press is seen in a frame before it is
        // released.
        gestures.PointerDown(point);
        f.World.Step(GameFixture.Dt);
        gestures.PointerUp(point);
        f.World.Step(GameFixture.Dt);

        Assert.Equal(new[] { "+3" }, floating.Showing());
        var first = LabelRect(floating, "+3");
        Assert.InRange(Vector2.Distance(first.Center, point), 0f, 60f);
        f.Run(0.4f);
        var later = LabelRect(floating, "+3");
        // A smaller Y is higher on the screen, so rising means that Y went down by more than 20.
        Assert.True(later.Center.Y < first.Center.Y - 20f, $"the label rose from {first.Center.Y} to {later.Center.Y}");
        // With the 0.4 seconds already run, this goes past the full lifetime of the label.
        f.Run(FloatingCoins.LIFETIME);
        Assert.Empty(floating.Showing());
        Assert.Equal(0, floating.Alive);
    }

    [Fact]
    public void Labels_nobody_draws_come_merge_and_go_as_drawn_ones()
    {
        // Two equal fields get the same banks in lockstep and differ in whether they are drawn.
        // Comparing them after every frame shows the first frame in which they part.
        var drawn = Field();
        var unseen = Field();
        unseen.World.Render.Drawn = false;
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var f in new[] { drawn, unseen })
            {
                var cubes = f.Map.GetCubes();
                // The amount changes with the frame and the column moves on by 13, wrapping round.
                // The house gets its own bank every fourth frame, so both fall together in frames
                // 0, 36, 72 and so on.
                if (frame % 9 == 0) f.Map.house.AddCoins((ulong)frame + 1, cubes[frame * 13 % cubes.Length].GetPosHeight());
                if (frame % 4 == 0) f.Map.house.AddCoins(2, f.Map.house.Transform.Position);
                f.World.Step(GameFixture.Dt);
            }
            var a = Floating(drawn);
            var b = Floating(unseen);
            Assert.Equal(a.Showing(), b.Showing());
            Assert.Equal((a.Alive, a.Merged, a.Skipped), (b.Alive, b.Merged, b.Skipped));
        }
        // Without a single merge the comparison above would say nothing about merging.
        Assert.True(Floating(drawn).Merged > 0);
    }

    [Fact]
    public void Banks_at_one_place_add_up_in_one_label_and_a_crowd_never_passes_the_pool()
    {
        var f = Field();
        var floating = Floating(f);
        var house = f.Map.house;
        var at = house.Transform.Position;
        house.AddCoins(5, at);
        // Both banks come before the step, so 5 + 7 must show as one +12 and not as two labels.
        house.AddCoins(7, at);
        f.World.Step(GameFixture.Dt);
        Assert.Equal(new[] { "+12" }, floating.Showing());

        // Thousands of workers banking all over the field in one frame.
        var cubes = f.Map.GetCubes();
        // Steps of 7 with wrap-around spread the banks over the columns.
        for (int i = 0; i < 5000; i++) house.AddCoins(1, cubes[i * 7 % cubes.Length].GetPosHeight());
        f.World.Step(GameFixture.Dt);
        Assert.InRange(floating.Alive, 2, FloatingCoins.POOL);
        Assert.Equal(floating.Alive, floating.Showing().Count());
        // With the first two there were 5002 banks, so the bound leaves a margin of one.
        Assert.True(floating.Merged + floating.Skipped + floating.Alive >= 5001, "every bank was shown, merged or skipped");
        // Shows that the crowd really filled the pool, so that the upper limit was put to the
        // test.
        Assert.True(floating.Skipped > 0);
    }

    [Fact]
    public void Steady_banking_formats_no_new_text()
    {
        var f = Field();
        var floating = Floating(f);
        var cubes = f.Map.GetCubes();
        var home = f.Map.house.Transform.Position;
        // Workers bring full loads home every few frames; taps land on columns all over.
        void Frames(int frames, bool banking)
        {
            for (int i = 0; i < frames; i++)
            {
                if (banking && i % 3 == 0) floating.Add(50, home);
                if (banking && i % 7 == 0) floating.Add(3, cubes[i * 13 % cubes.Length].GetPosHeight());
                f.World.Step(GameFixture.Dt);
            }
        }
        // Warms up first, so that texts and buffers made once are not counted in the measurements.
        Frames(240, banking: true);
        Assert.Same(floating.AmountText(50), floating.AmountText(50));
        long quiet = SteadyAllocation.Least(() => Frames(120, banking: false));
        long banking = SteadyAllocation.Least(() => Frames(120, banking: true));
        Assert.True(floating.Alive > 0);
        // The labels come and go and show their amounts from the kept texts: banking adds nothing to a frame.
        Assert.True(banking - quiet <= 200, $"{banking - quiet} more bytes over 120 frames with banking than without");
    }

    [Fact]
    public void A_purchase_shows_old_and_new_value_on_its_card_then_the_value_again()
    {
        var f = new GameFixture().Started(coins: 10_000);
        // Miners ask for no advert before the first purchase.
        var capacity = f.Hud().bbWorkersNb;
        var card = capacity.GetComponent<UpgradeCard>()!;
        Assert.Equal("2", capacity.tLevel!.Value);
        // Goes through the button as a player would; the step after it lets the card show the
        // change from 2 to 3.
        capacity.bt!.Press();
        f.World.Step(GameFixture.Dt);

        Assert.True(card.IsFlashing);
        Assert.Equal("2 → 3", card.tChange!.Value);
        // The change text takes the place of the level text, so the two must never be active
        // together.
        Assert.True(card.tChange.GameObject.ActiveInHierarchy);
        Assert.False(capacity.tLevel.GameObject.ActiveInHierarchy);
        Assert.True(card.iGlow!.GameObject.ActiveInHierarchy);
        // It fits its box like the value it stands for.
        Assert.Equal(capacity.tLevel.GetScreenRect(), card.tChange.GetScreenRect());

        f.Run(UpgradeCard.FLASH_SECONDS + 0.1f);
        Assert.False(card.IsFlashing);
        Assert.False(card.tChange.GameObject.ActiveInHierarchy);
        Assert.True(capacity.tLevel.GameObject.ActiveInHierarchy);
        Assert.Equal("3", capacity.tLevel.Value);
    }

    [Fact]
    public void A_click_at_the_highest_level_buys_nothing_and_flashes_nothing()
    {
        var f = new GameFixture().Started(coins: 1_000_000);
        var size = f.Hud().bbFingerSize;
        var card = size.GetComponent<UpgradeCard>()!;
        // Writes the highest level straight into the data, without buying up to it.
        f.Scene.Data.SetInt(size.field, size.maxLevel);
        f.World.Step(GameFixture.Dt);
        // Called directly and not through the button, so the limit must hold in Increase itself,
        // with coins to spare.
        size.Increase();
        f.World.Step(GameFixture.Dt);
        Assert.False(card.IsFlashing);
        Assert.True(size.tLevel!.GameObject.ActiveInHierarchy);
        Assert.Equal(size.maxLevel, size.GetLevel());
    }

    /// <summary>
    /// Gives a new random name on each call and does not create the folder.
    /// </summary>
    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "quarrox-feedback-" + Path.GetRandomFileName());

    [Fact]
    public void Each_write_of_the_progress_shows_the_saved_mark_and_a_refused_write_shows_the_warning_instead()
    {
        var folder = TempFolder();
        try
        {
            // Ten minutes is far longer than the test runs, so writes come from its own Flush
            // calls and the marks can be counted exactly.
            var options = new FilePreferenceStoreOptions { WriteDelay = TimeSpan.FromMinutes(10), RetryDelay = TimeSpan.FromMinutes(10) };
            // Disposed at the end of the try block, before the finally block deletes its folder.
            using var store = new FilePreferenceStore(folder, new DebugLog(), TimeProvider.System, options);
            var f = new GameFixture(store: store).Started();
            var saved = f.Hud().GameObject.GetComponentInChildren<SavedMark>()!;
            var notice = f.Hud().GameObject.GetComponentInChildren<StorageNotice>()!;
            Assert.True(store.Flush());
            f.World.Step(GameFixture.Dt);
            // Starting the game may already have shown marks, so later counts are taken relative
            // to this one.
            long shown = saved.Shown;

            f.Scene.Data.AddCoins(5);
            Assert.True(store.Flush());
            f.World.Step(GameFixture.Dt);
            Assert.Equal(shown + 1, saved.Shown);
            Assert.True(saved.IsShowing);
            Assert.Equal("Saved", saved.mark.Transform.At("Label").GameObject.GetComponent<Text>()!.Value);
            f.Run(SavedMark.SHOW_SECONDS + 0.1f);
            Assert.False(saved.IsShowing);

            // The disk refuses the next write: a folder stands where the temporary file goes.
            Directory.CreateDirectory(Path.Combine(folder, "prefs.json.tmp"));
            // Gives the store something new to write; it stays unwritten after the refusal, and
            // the later successful flush needs no further change.
            f.Scene.Data.AddCoins(5);
            Assert.False(store.Flush());
            f.Run(0.6f);
            Assert.False(saved.IsShowing);
            // A refused write must not add to the count.
            Assert.Equal(shown + 1, saved.Shown);
            Assert.True(notice.banner.ActiveInHierarchy);
            Assert.StartsWith("Your progress is not being saved", notice.text.Value);

            // Once the disk takes it again, the warning goes and the mark comes back.
            Directory.Delete(Path.Combine(folder, "prefs.json.tmp"));
            Assert.True(store.Flush());
            f.Run(0.6f);
            Assert.Null(store.StatusMessage);
            Assert.False(notice.banner.ActiveInHierarchy);
            Assert.Equal(shown + 2, saved.Shown);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_store_kept_in_memory_never_claims_a_save()
    {
        var f = new GameFixture().Started();
        var saved = f.Hud().GameObject.GetComponentInChildren<SavedMark>()!;
        f.Scene.Data.AddCoins(50);
        f.Run(2f);
        // The coins did change, so the zero shows that a change alone doesn't bring up the mark.
        Assert.Equal(0, saved.Shown);
        Assert.False(saved.IsShowing);
    }
}
