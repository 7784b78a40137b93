/*
 * Sorts the upgrade records into groups by tab name, then builds each group's cards into one
 * scrolling strip and a tab for it in the bar above. The layout group places children in the order
 * they are created, so cards and separators must be made group by group. A fitter widens the strip
 * to its contents, and the scroll view moves it behind a mask. Each tab receives its group's
 * cards, the separator after them and the shared content rect.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The bottom panel's row of upgrades: the tab bar, and a masked, horizontally scrolled view whose content lays the
/// cards out left to right, group by group, a thin separator between groups.
/// </summary>
internal static class UpgradeRowBuilder
{
    /// <summary>Builds the row in <paramref name="panel"/>; returns the upgrade buttons by their tuning name.</summary>
    public static Dictionary<string, ButtonBonus> Build(World w, RectTransform panel, ButtonsRecord buttons, GameSceneOptions options)
    {
        // Anchored across the panel's whole top edge, so the size of -64 is relative to the
        // panel's width and leaves 32 units free at each side.
        var tabBar = Ui.Create(w, panel, "TabBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 24), new Vector2(-64, HudBuilder.TabBarHeight));
        var barLayout = tabBar.GameObject.AddComponent<HorizontalLayoutGroup>();
        barLayout.Spacing = 14f;
        barLayout.ChildAlignment = TextAnchor.MiddleCenter;
        barLayout.ChildControlWidth = true;

        var viewport = w.CreateObject("Row", panel.Transform).AddComponent<RectTransform>();
        viewport.Pivot = Vector2.Zero;
        // The tab bar ends at 24 plus its height, so a top inset of its height plus 40 leaves a
        // gap of 16 under it.
        viewport.Stretch(16, HudBuilder.TabBarHeight + 40, 16, 18);
        // Fully transparent: it gives the viewport a graphic the pointer can hit in the gaps
        // between cards.
        viewport.AddImage(new Color(0, 0, 0, 0));
        viewport.GameObject.AddComponent<RectMask2D>();
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 160f;

        // Pinned to the viewport's left edge with the pivot there too, so the strip grows to the
        // right. The width of 1000 is only a start, as the fitter below replaces it with the
        // preferred width.
        var content = Ui.Create(w, viewport, "Content", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f),
            Vector2.Zero, new Vector2(1000, 0));
        var rowLayout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Padding = new RectOffset(24, 24, 8, 8);
        rowLayout.Spacing = 20f;
        rowLayout.ChildAlignment = TextAnchor.MiddleLeft;
        rowLayout.ChildControlWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        scroll.Content = content;

        // Groups in the order their first button appears in the tuning file.
        var groups = new List<(string Name, List<ButtonRecord> Records)>();
        foreach (var rec in buttons.buttons)
        {
            // A blank tab falls into "Upgrades", together with records that name that tab
            // themselves. Names are compared exactly, case included. Records with tabs A, B, A
            // give A with the first and third, then B with the second.
            string tab = string.IsNullOrWhiteSpace(rec.tab) ? "Upgrades" : rec.tab;
            int gi = groups.FindIndex(g => g.Name == tab);
            if (gi < 0)
            {
                groups.Add((tab, new List<ButtonRecord>()));
                gi = groups.Count - 1;
            }
            groups[gi].Records.Add(rec);
        }

        var bonuses = new Dictionary<string, ButtonBonus>();
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var (name, records) = groups[gi];
            var accent = HudStyle.Accent(gi);
            var cards = new RectTransform[records.Count];
            for (int i = 0; i < records.Count; i++)
            {
                var bonus = UpgradeCardBuilder.Build(w, content, records[i], accent, options);
                // Keyed by record name: if two records share one, both cards are built but the
                // later one takes the entry.
                bonuses[records[i].name] = bonus;
                cards[i] = bonus.GetComponent<RectTransform>()!;
            }
            GameObject? separator = null;
            // Separators go between groups only, so three groups get two, and the last group's tab
            // receives null.
            if (gi < groups.Count - 1)
            {
                var sep = Ui.Create(w, content, "Separator" + name, Vector2.Zero, Vector2.Zero, new Vector2(6, 330));
                sep.AddImage(new Color(1, 1, 1, 0.16f)).CornerRadius = 3f;
                // The row's layout group controls child widths, so the width is stated here as a
                // preferred width as well as in the rect.
                sep.GameObject.AddComponent<LayoutElement>().PreferredWidth = 6f;
                separator = sep.GameObject;
            }
            // Called last in the pass because the tab needs the finished cards and separator.
            TabBuilder.Build(w, tabBar, name, accent, content, cards, separator);
        }
        return bonuses;
    }
}
