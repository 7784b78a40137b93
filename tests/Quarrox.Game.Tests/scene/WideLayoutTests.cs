/*
 * Builds a complete game for each case, sets the window size on its world, steps it, and then
 * reads rects, font sizes and camera values back from the scene. At gives a game at a given size
 * and WithOpen one with a panel open; both go through Resize, which changes the screen and steps
 * one frame. Named and Below look objects up by their scene names, so renaming an object in the
 * scene builders breaks these tests. AssertInside and AssertApart judge plain rects, while the
 * tests that compare two layouts turn them into lists of strings with Placements or SubtreeRects.
 * Cases share no state, as each builds its own GameFixture.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.Scene;

/// <summary>
/// The HUD and the menus laid out for the window's shape: nothing of the HUD overlaps or leaves the screen, every
/// menu fits above the banner, no text is smaller in pixels than in the default portrait window, and a window that
/// turns wide and back gets its portrait layout back exactly.
/// </summary>
public class WideLayoutTests
{
    /// <summary>
    /// The baseline for the text size and round-trip tests. The same numbers also stand as literals
    /// in Sizes, in OpenPanels and in the expected "portrait (620x1340)" log line, so a change here
    /// has to be made there too.
    /// </summary>
    private const int PortraitWidth = 620, PortraitHeight = 1340;

    /// <summary>
    /// Width, height and whether the layout should call that shape wide. The square 1000x1000 pins
    /// the boundary: equal sides count as wide.
    /// </summary>
    public static TheoryData<int, int, bool> Sizes => new()
    {
        { 1600, 900, true },
        { 900, 1600, false },
        { 1000, 1000, true },
        { 3840, 1080, true },
        { 620, 1340, false },
    };

    /// <summary>
    /// The size is set on a game that is already built, so what the tests measure comes from the
    /// reaction to a resize. The extra half second runs on after the single frame that Resize
    /// steps.
    /// </summary>
    private static GameFixture At(int width, int height)
    {
        var f = new GameFixture();
        Resize(f, width, height);
        f.Run(0.5f);
        return f;
    }

    /// <summary>
    /// Both sides are set before the step, so the layout never sees a mixed shape such as 1600x1340
    /// on the way from 620x1340 to 1600x900. Just one frame follows, which makes the tests that
    /// call this directly demand that the new layout is finished within it.
    /// </summary>
    private static void Resize(GameFixture f, int width, int height)
    {
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        f.World.Step(GameFixture.Dt);
    }

    /// <summary>
    /// Returns the first match in search order, hidden objects included. Where a name occurs more
    /// than once, pass the subtree to search. A missing object throws with its name, so callers
    /// never have to deal with null.
    /// </summary>
    private static RectTransform Named(World w, string name, Transform? under = null)
    {
        var found = new List<RectTransform>();
        w.FindObjectsOfType(found, includeInactive: true);
        foreach (var rt in found)
            if (rt.GameObject.Name == name && (under == null || rt.Transform.IsChildOf(under))) return rt;
        throw new Xunit.Sdk.XunitException($"no '{name}' in the scene");
    }

    /// <summary>The first rect named <paramref name="name"/> below an object (rect or not) named <paramref name="ancestor"/>.</summary>
    private static RectTransform Below(World w, string ancestor, string name)
    {
        var found = new List<RectTransform>();
        w.FindObjectsOfType(found, includeInactive: true);
        foreach (var rt in found)
        {
            if (rt.GameObject.Name != name) continue;
            // The walk starts at the parent and goes up to the root, so the ancestor may be any
            // number of levels above, and the rect itself never counts as its own ancestor.
            for (var t = rt.Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.Name == ancestor) return rt;
        }
        throw new Xunit.Sdk.XunitException($"no '{name}' under '{ancestor}' in the scene");
    }

    /// <summary>The HUD's pieces as the player sees them, each one block.</summary>
    private static List<(string Name, Rect Rect)> HudBlocks(GameFixture f, bool bonusesOpen)
    {
        var w = f.World;
        var hud = f.Scene.Hud.Transform;
        var blocks = new List<(string, Rect)>();
        void Add(string name, RectTransform rt)
        {
            // Inactive pieces are left out, since something that is not drawn cannot cover
            // anything.
            if (rt.GameObject.ActiveInHierarchy) blocks.Add((name, rt.Rect));
        }
        Add("settings", Named(w, "bSetting", hud));
        Add("coins", Named(w, "Coins", hud));
        Add("reward tree", Named(w, "bRewardTree", hud));
        Add("speed boost", Named(w, "BonusSpeed", hud));
        Add("coin boost", Named(w, "BonusCoins", hud));
        Add("camera buttons", Named(w, "CameraButtons", hud));
        Add("upgrade panel", Named(w, "PanelButtons", hud));
        // The saved mark may come up at any moment, over whatever else is showing.
        Add("saved mark", Named(w, "SavedMark", hud));
        var bonuses = Named(w, "BonusesReward", hud);
        // The flag opens nothing; it only chooses which rects stand for the bonuses. The open form
        // is measured whether or not it is active, because a hidden rect still has a position.
        if (bonusesOpen)
        {
            var header = Named(w, "iPlay", bonuses.Transform).Rect;
            var cards = Named(w, "Bonuses", bonuses.Transform).Rect;
            // One block from the header's top left corner to the cards' bottom, as wide as the
            // wider of the two. A header at x 10 to 110, y 50 to 80 over cards at x 10 to 210, y
            // 90 to 300 gives x 10 to 210, y 50 to 300, with the gap between them counted as
            // covered.
            blocks.Add(("open bonuses", Rect.FromMinMax(new Vector2(header.X, header.Y), new Vector2(MathF.Max(header.XMax, cards.XMax), cards.YMax))));
        }
        else Add("bonuses pill", Named(w, "Bottom", bonuses.Transform));
        var banner = BannerRect(f);
        if (banner is { } b) blocks.Add(("banner", b));
        return blocks;
    }

    /// <summary>
    /// Null means that no banner is showing, and the caller then adds no block for it. An object of
    /// the same name directly under StorageNotice is passed over, as it belongs to that notice.
    /// </summary>
    private static Rect? BannerRect(GameFixture f)
    {
        var found = new List<RectTransform>();
        f.World.FindObjectsOfType(found, includeInactive: false);
        foreach (var rt in found)
            if (rt.GameObject.Name == "Banner" && rt.GameObject.ActiveInHierarchy && rt.Transform.Parent?.GameObject.Name != "StorageNotice") return rt.Rect;
        return null;
    }

    /// <summary>
    /// The size in canvas units, the units the rects are in. Multiply by Canvas.ScaleFor to get
    /// screen pixels.
    /// </summary>
    private static Vector2 CanvasSize(GameFixture f) => Canvas.SizeFor(f.World.Screen);

    private static void AssertInside(string what, Rect r, Vector2 canvas)
    {
        // Half a unit of slack absorbs rounding in the layout: a left edge at -0.4 passes, one at
        // -0.6 fails.
        const float eps = 0.5f;
        Assert.True(r.X >= -eps && r.Y >= -eps && r.XMax <= canvas.X + eps && r.YMax <= canvas.Y + eps,
            $"{what} {r} leaves the {canvas.X}x{canvas.Y} canvas");
    }

    /// <summary>
    /// Compares each pair once, because j starts after i: three blocks give the pairs 0-1, 0-2 and
    /// 1-2. No slack is given here, unlike in AssertInside.
    /// </summary>
    private static void AssertApart(IReadOnlyList<(string Name, Rect Rect)> blocks, string where)
    {
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
                Assert.False(blocks[i].Rect.Overlaps(blocks[j].Rect),
                    $"{where}: {blocks[i].Name} {blocks[i].Rect} overlaps {blocks[j].Name} {blocks[j].Rect}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_piece_of_the_HUD_overlaps_another_or_leaves_the_screen(int width, int height, bool wide)
    {
        var f = At(width, height);
        // Checked before any rect, so that a wrong choice of layout is reported as such and not as
        // a puzzling overlap.
        Assert.Equal(wide, f.Scene.Layout.IsWide);
        var canvas = CanvasSize(f);
        foreach (bool open in new[] { false, true })
        {
            var blocks = HudBlocks(f, open);
            foreach (var (name, rect) in blocks) AssertInside(name, rect, canvas);
            AssertApart(blocks, $"{width}x{height}{(open ? ", bonuses open" : "")}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_card_fits_on_the_screen_above_the_banner(int width, int height, bool wide)
    {
        // Sizes supplies three values per row, so the method has to accept the third although the
        // shape makes no difference to this rule.
        _ = wide;
        var f = At(width, height);
        var canvas = CanvasSize(f);
        // The lowest y a card's bottom edge may reach, with y growing downwards. The offset may be
        // overrun by 24 units: on a canvas 1000 high, an offset of 200 would put the limit at 824.
        float floor = canvas.Y - MenuGame.BANNER_OFFSET + 24f;
        // The test opens none of these panels. Their cards are laid out while closed too, so their
        // rects can be read in one pass over a single game.
        var cards = new List<(string, RectTransform)>
        {
            ("win menu", Below(f.World, "MenuWin", "Card")),
            ("reward tree", Below(f.World, "RewardTreePanel", "Card")),
            ("offline gift", Below(f.World, "MenuGift", "Card")),
            ("settings", Below(f.World, "SettingManager", "Card")),
            ("help", Below(f.World, "HelpOverlay", "Panel")),
            ("no internet", Below(f.World, "NoInternetManager", "Card")),
            ("cube counter", Below(f.World, "ThanksButton", "Card")),
            ("statistics", Below(f.World, "StatisticsPanel", "Card")),
            ("import", Below(f.World, "ImportSave", "Card")),
        };
        foreach (var step in new[] { "Step1", "Step2", "Step3" })
            cards.Add(("consent " + step, Below(f.World, step, "Card")));
        foreach (var (name, card) in cards)
        {
            var r = card.Rect;
            AssertInside(name, r, canvas);
            Assert.True(r.YMax <= floor, $"{name} {r} runs under the banner (from {floor})");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_re_laid_menus_keep_their_parts_inside_the_card_and_apart(int width, int height, bool wide)
    {
        _ = wide;
        var f = At(width, height);
        var tree = Below(f.World, "RewardTreePanel", "Card");
        var treeParts = new List<(string, Rect)> { ("info", Named(f.World, "tInfo", tree.Transform).Rect), ("back", Named(f.World, "bBack", tree.Transform).Rect) };
        for (int i = 0; i < MenuRewardTree.SLOTS; i++) treeParts.Add(("slot " + i, Named(f.World, "Slot" + i, tree.Transform).Rect));
        // Offset expresses the part relative to the card's corner, which lets AssertInside treat
        // the card's size as its canvas.
        foreach (var (name, r) in treeParts) AssertInside("tree " + name, Offset(r, tree.Rect), tree.Rect.Size);
        AssertApart(treeParts, $"reward tree at {width}x{height}");

        var win = Below(f.World, "MenuWin", "Card");
        var winParts = new List<(string, Rect)>();
        foreach (var name in new[] { "gFinish", "CoinsRow", "CoinsCaption", "bRewardNewWorld", "tNewWorldInfo", "bRewardCoins", "tCoinsInfo", "bNext", "tAdNote" })
            winParts.Add((name, Named(f.World, name, win.Transform).Rect));
        foreach (var (name, r) in winParts) AssertInside("win " + name, Offset(r, win.Rect), win.Rect.Size);
        AssertApart(winParts, $"win menu at {width}x{height}");

        // The statistics: every row inside the card and clear of the others (the "none yet" line takes the best
        // times' place while there are none).
        var stats = Below(f.World, "StatisticsPanel", "Card");
        var statParts = new List<(string, Rect)>();
        // Only the card's direct children are compared, since a deeper rect would overlap the row
        // that holds it. The index in the name tells rows with equal names apart in a failure
        // message.
        for (int i = 0; i < stats.Transform.ChildCount; i++)
            if (stats.Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } part && part.GameObject.Name != "tNoBest")
                statParts.Add((part.GameObject.Name + " " + i, part.Rect));
        // Guards against an empty pass: with few or no children found, the two checks below would
        // succeed without testing much.
        Assert.True(statParts.Count > 30, $"only {statParts.Count} parts in the statistics card");
        foreach (var (name, r) in statParts) AssertInside("statistics " + name, Offset(r, stats.Rect), stats.Rect.Size);
        AssertApart(statParts, $"statistics at {width}x{height}");
    }

    /// <summary>
    /// A part at x 120 in a card at x 100 becomes x 20; one that sticks out to the left or the top
    /// becomes negative and fails AssertInside.
    /// </summary>
    private static Rect Offset(Rect r, Rect parent) => new(r.X - parent.X, r.Y - parent.Y, r.Width, r.Height);

    /// <summary>Pixel size of every text of the scene (hidden panels too), in building order.</summary>
    private static List<(string Name, float Pixels)> TextPixels(GameFixture f)
    {
        var texts = new List<Text>();
        f.World.FindObjectsOfType(texts, includeInactive: true);
        float scale = Canvas.ScaleFor(f.World.Screen);
        var measurer = f.World.Ui.TextMeasurer;
        var list = new List<(string, float)>();
        // Takes the size the text resolves to when measured, then converts it to pixels: 40 units
        // at a scale of 0.5 are 20 pixels. The parent's name is included because many texts may
        // share their own name.
        foreach (var t in texts) list.Add((t.Transform.Parent?.GameObject.Name + "/" + t.GameObject.Name, t.ResolveFontSize(measurer) * scale));
        return list;
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(900, 1600)]
    [InlineData(1000, 1000)]
    [InlineData(3840, 1080)]
    public void No_text_is_smaller_in_pixels_than_in_the_default_portrait_window(int width, int height)
    {
        // The two games are compared text by text at equal index. That works only while both build
        // their texts in the same order, which the count and name checks here enforce.
        var portrait = TextPixels(At(PortraitWidth, PortraitHeight));
        var other = TextPixels(At(width, height));
        Assert.Equal(portrait.Count, other.Count);
        Assert.True(portrait.Count > 100, $"only {portrait.Count} texts found");
        for (int i = 0; i < portrait.Count; i++)
        {
            Assert.Equal(portrait[i].Name, other[i].Name);
            // The hundredth of a pixel allows for float rounding in the scale; a text may be
            // larger than in portrait without limit.
            Assert.True(other[i].Pixels >= portrait[i].Pixels - 0.01f,
                $"{other[i].Name}: {other[i].Pixels:0.0} px at {width}x{height}, {portrait[i].Pixels:0.0} px in the portrait window");
        }
    }

    [Fact]
    public void A_window_that_turns_wide_and_back_gets_its_portrait_layout_back()
    {
        var f = At(PortraitWidth, PortraitHeight);
        var layout = f.Scene.Layout;
        var before = Placements(f);
        var camera = (f.Scene.Camera.FieldOfView, f.Scene.Camera.LensShift);

        foreach (var (w, h) in new[] { (1600, 900), (3840, 1080), (1000, 1000) })
        {
            Resize(f, w, h);
            Assert.True(layout.IsWide, $"{w}x{h} should be wide");
        }
        // Shows that the wide layout really moved something. Without this, the equality after the
        // way back would also hold for a layout that never reacts.
        Assert.NotEqual(before, Placements(f));
        Resize(f, PortraitWidth, PortraitHeight);

        Assert.False(layout.IsWide);
        // Only a change between portrait and wide counts. Going from 620x1340 to 1600x900 is the
        // first, 3840x1080 and 1000x1000 stay wide and add none, and the return to portrait is the
        // second.
        Assert.Equal(2, layout.Switches);
        Assert.Equal(before, Placements(f));
        Assert.Equal(camera, (f.Scene.Camera.FieldOfView, f.Scene.Camera.LensShift));
        Assert.True(f.Log.Contains("[Hud] layout: wide (1600x900)"));
        Assert.True(f.Log.Contains("[Hud] layout: portrait (620x1340)"));
    }

    /// <summary>
    /// Records the anchors, pivot, position and size as set on each rect, not where it ends up. A
    /// rect that lands in the right place through different anchors therefore still counts as
    /// changed. The order of the list matters to the comparison.
    /// </summary>
    private static List<string> Placements(GameFixture f)
    {
        var rects = new List<RectTransform>();
        f.World.FindObjectsOfType(rects, includeInactive: true);
        var list = new List<string>();
        foreach (var rt in rects)
            // Moved by their own components every frame, whatever the layout: the attention marker pulses, the
            // tutorial hand follows a column.
            if (rt.GameObject.Name is not ("Attention" or "Hand")) list.Add($"{rt.GameObject.Name} {rt.AnchorMin} {rt.AnchorMax} {rt.Pivot} {rt.AnchoredPosition} {rt.SizeDelta}");
        return list;
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1000, 1000)]
    [InlineData(3840, 1080)]
    public void A_wide_window_shows_the_house_in_the_middle_of_the_field_strip_and_taps_reach_what_is_drawn(int width, int height)
    {
        var f = At(width, height);
        var layout = f.Scene.Layout;
        var camera = f.Scene.Camera;
        var canvas = CanvasSize(f);
        var house = f.Map.house.Transform.Position;
        var onScreen = camera.WorldToScreenPoint(house);
        float scale = Canvas.ScaleFor(f.World.Screen);
        // The strip is in canvas units and the projected house in pixels, hence the scale: a strip
        // from 100 to 500 at a scale of 0.5 has its middle at pixel 150.
        float middle = (layout.FieldBand.Top + layout.FieldBand.Bottom) / 2f * scale;
        Assert.True(layout.FieldBand.Bottom - layout.FieldBand.Top > canvas.Y * 0.25f, $"the strip {layout.FieldBand} is too thin");
        Assert.InRange(onScreen.Y, middle - 2f, middle + 2f);
        Assert.InRange(onScreen.X, width / 2f - 2f, width / 2f + 2f);

        // A ray through where a point is drawn comes back to that point.
        var ray = camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y));
        // Follows the ray for exactly the house's distance from its origin. It ends at the house
        // only if turning a pixel into a ray undoes the projection of a point to a pixel;
        // otherwise taps would hit beside what is drawn.
        var back = ray.Origin + ray.Direction * Vector3.Distance(ray.Origin, house);
        Assert.True(Vector3.Distance(back, house) < 0.05f, $"the ray through the house's pixel passes {Vector3.Distance(back, house)} units from it");

        // Derives the horizontal angle from the vertical one, in degrees. With 60 degrees at
        // 1600x900, the tangent of 30 degrees (0.577) times 1.778 is 1.026, whose arctangent is
        // 45.7 degrees, so the view is about 91.5 degrees wide. The product starts as a float, so
        // width / height is not an integer division.
        float horizontal = 2f * MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * width / height) * 180f / MathF.PI;
        Assert.True(horizontal <= Cam.MAX_HORIZONTAL_VIEW + 0.01f, $"a {horizontal:0.0} degree wide view");
    }

    /// <summary>
    /// Every panel that can be open while the window is resized, with the shape it opens in and the shape it is
    /// turned to: tall to wide, wide to tall, and one wide size to another (a window dragged wider).
    /// </summary>
    public static TheoryData<string, int, int, int, int> OpenPanels()
    {
        // Seven panels in three changes of shape make 21 cases. A name added here also needs a
        // case in WithOpen, which throws on names it does not know.
        var data = new TheoryData<string, int, int, int, int>();
        foreach (var panel in new[] { "reward tree", "win menu", "offline gift", "bonuses", "statistics", "settings", "cube counter" })
            foreach (var (w0, h0, w1, h1) in new[] { (620, 1340, 1600, 900), (1600, 900, 620, 1340), (1600, 900, 3840, 1080) })
                data.Add(panel, w0, h0, w1, h1);
        return data;
    }

    /// <summary>A game at the given size with <paramref name="panel"/> opened as a player meets it.</summary>
    private static (GameFixture F, RectTransform Root) WithOpen(string panel, int width, int height)
    {
        var f = new GameFixture();
        if (panel == "offline gift")
        {
            // Stores a last-seen time of 120 minutes ago, in whole minutes since the Unix epoch.
            // It has to be in the store before the first step below, because the gift then opens
            // by itself; its case in the switch presses nothing.
            long now = f.Clock.GetUtcNow().ToUnixTimeSeconds() / 60;
            f.Store.SetString("TIMEMINUTES1", (now - 120).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Resize(f, width, height);
        f.Run(0.5f);
        var hud = f.Scene.Hud;
        RectTransform root;
        switch (panel)
        {
            case "reward tree":
                hud.bRewardTree!.Press();
                root = Below(f.World, "RewardTreePanel", "Card");
                break;
            case "win menu":
                f.Game.state = Game.States.Win;
                root = Below(f.World, "MenuWin", "Card");
                break;
            case "offline gift":
                root = Below(f.World, "MenuGift", "Card");
                break;
            case "bonuses":
                hud.bonusesReward!.SetActive(true);
                root = Named(f.World, "BonusesReward", hud.Transform);
                break;
            case "statistics":
                hud.bStatistics!.Press();
                root = Below(f.World, "StatisticsPanel", "Card");
                break;
            case "settings":
                hud.bSetting!.Press();
                root = Below(f.World, "SettingManager", "Card");
                break;
            case "cube counter":
                f.Scene.Data.AddCoinsTotal(1_234);
                // Puts the counter at its threshold, so that the card comes up in the step after
                // the switch instead of after the full wait.
                f.Game.thanksButton!.timeCounter = ThanksButton.timeBetweenTwoAds;
                root = Below(f.World, "ThanksButton", "Card");
                break;
            default: throw new ArgumentException(panel);
        }
        f.World.Step(GameFixture.Dt);
        // A closed panel has rects as well, so without this check the comparison could pass on two
        // panels that never opened.
        Assert.True(root.GameObject.ActiveInHierarchy, $"{panel} did not open");
        return (f, root);
    }

    /// <summary>Where every rect of a panel is, hidden ones too.</summary>
    private static List<string> SubtreeRects(RectTransform root)
    {
        // Unlike Placements, this compares final rects, which is what the player sees. The two
        // excluded objects move on their own and would differ between games.
        var rects = new List<RectTransform>();
        root.GameObject.GetComponentsInChildren(rects, includeInactive: true);
        var list = new List<string>();
        foreach (var rt in rects)
            if (rt.GameObject.Name is not ("Attention" or "Hand")) list.Add($"{rt.GameObject.Name} {rt.Rect}");
        return list;
    }

    [Theory]
    [MemberData(nameof(OpenPanels))]
    public void A_panel_open_while_the_window_changes_shape_is_laid_out_at_once_as_one_opened_in_the_new_shape(string panel, int w0, int h0, int w1, int h1)
    {
        // The reference game opens the panel directly in the target shape; the second opens it in
        // the starting shape and then gets a single resize frame. A part that is only laid out on
        // opening, or a frame late, shows up as a difference.
        var (expected, expectedRoot) = WithOpen(panel, w1, h1);
        var (f, root) = WithOpen(panel, w0, h0);
        Resize(f, w1, h1);

        // One frame on, the panel is where it would be had it opened in this shape, and the camera frames the field
        // for the HUD the panel returns to (the reward tree hides the HUD while it is open).
        Assert.Equal(SubtreeRects(expectedRoot), SubtreeRects(root));
        Assert.Equal(expected.Scene.Layout.FieldBand, f.Scene.Layout.FieldBand);
        Assert.Equal((expected.Scene.Camera.FieldOfView, expected.Scene.Camera.LensShift), (f.Scene.Camera.FieldOfView, f.Scene.Camera.LensShift));
    }
}
