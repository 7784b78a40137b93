using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// Builds the statistics: the keeper that counts and saves them (always running), the HUD's round button that opens
/// the panel, and the panel itself on its own layer over the menus and the settings, hidden until opened. A card of
/// sections (time played, progress, best times, workers hired, bonuses, ads), each a title and rows of a translated
/// label and a figure. Layout units are those of the reference canvas (2688 high, Y down).
/// </summary>
internal static class StatisticsBuilder
{
    /// <summary>Over the settings panel (45), under the consent dialog (70) and the key help (60).</summary>
    public const int SortOrder = 47;

    public const string Icon = "Sprites/stats";
    public const float ButtonSize = 130f;

    public const float CardWidth = 1160f;
    public const float Margin = 80f;
    public const float ValueWidth = 360f;
    public const float HeaderHeight = 58f;
    public const float RowHeight = 52f;
    public const float SectionGap = 12f;
    public const float RowFont = 40f;

    /// <summary>Width of a figure in a two-column section.</summary>
    public const float PairValueWidth = 170f;

    private static readonly Color Caption = new(0.82f, 0.86f, 0.95f);

    /// <summary>The keeper under the game: it must run from the first frame, whatever the panel does.</summary>
    public static StatisticsKeeper BuildKeeper(World w, GameObject gameGo) =>
        w.CreateObject("Statistics", gameGo.Transform).AddComponent<StatisticsKeeper>();

    /// <summary>The HUD's button, on the right under the speed boost (the left edge holds the bonuses panel).</summary>
    public static Button BuildButton(World w, RectTransform hudRoot) =>
        RoundButton(w, hudRoot, "bStatistics", new Vector2(1, 0), new Vector2(-50, 430), ButtonSize, HudStyle.PanelLight, Icon);

    public static StatisticsPanel BuildPanel(World w, GameObject gameGo)
    {
        var go = w.CreateObject("StatisticsPanel", gameGo.Transform);
        var canvas = CanvasOn(go, SortOrder);
        // Takes every press while open, so nothing reaches the field or the HUD below.
        var (backdrop, card) = ModalCard(w, canvas, new Vector2(CardWidth, 100));
        Translated(Label(w, card, "Title", "Statistics", 76f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 40, right: 40, bottom: -1, height: 110));

        // The durations are long figures: a row each. Every other section lays its short figures out in two
        // columns, so the whole card stays short enough for a wide window.
        float y = 166f;
        var values = new Text[Enum.GetValues<StatisticsPanel.Row>().Length];
        Header(w, card, "Time played", ref y);
        values[(int)StatisticsPanel.Row.GameTime] = Line(w, card, nameof(StatisticsPanel.Row.GameTime), "Game time", ref y);
        values[(int)StatisticsPanel.Row.RealTime] = Line(w, card, nameof(StatisticsPanel.Row.RealTime), "Real time", ref y);
        y += SectionGap;

        void Rows(string title, params (StatisticsPanel.Row Row, string Label)[] rows)
        {
            Header(w, card, title, ref y);
            for (int i = 0; i < rows.Length; i++)
                values[(int)rows[i].Row] = Pair(w, card, i, y, "Label" + rows[i].Row, "t" + rows[i].Row, rows[i].Label).Value;
            y += (rows.Length + 1) / 2 * RowHeight + SectionGap;
        }

        Rows("Progress", (StatisticsPanel.Row.CoinsEarned, "Coins earned"), (StatisticsPanel.Row.LevelsWon, "Levels won"),
            (StatisticsPanel.Row.Columns, "Columns mined"), (StatisticsPanel.Row.Taps, "Taps on the field"));

        // The best times: a cell per level number, filled in by the panel; a line says when there is none yet.
        Header(w, card, "Best times", ref y);
        var bestLabels = new Text[StatisticsPanel.BEST_ROWS];
        var bestValues = new Text[StatisticsPanel.BEST_ROWS];
        var tNoBest = Label(w, card, "tNoBest", "No level won yet", RowFont, Caption, TextAnchor.MiddleLeft, bold: false,
            left: Margin, top: y, right: Margin, bottom: -1, height: RowHeight);
        Translated(tNoBest);
        for (int i = 0; i < StatisticsPanel.BEST_ROWS; i++)
            (bestLabels[i], bestValues[i]) = Pair(w, card, i, y, "tBestLevel" + i, "tBestTime" + i, "");
        y += (StatisticsPanel.BEST_ROWS + 1) / 2 * RowHeight + SectionGap;

        Header(w, card, "Workers hired", ref y);
        string[] names = { "Miners", "Rushers", "Bigs", "Witches", "Wizards", "Golems", "Bombers" };
        var workerValues = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
            workerValues[i] = Pair(w, card, i, y, "tHired" + StatisticsPanel.WorkerOrder[i], "tHiredCount" + StatisticsPanel.WorkerOrder[i], names[i]).Value;
        y += (names.Length + 1) / 2 * RowHeight + SectionGap;

        Rows("Bonuses taken", (StatisticsPanel.Row.MapBonuses, "Map bonuses"), (StatisticsPanel.Row.SpeedBoosts, "Speed boosts"),
            (StatisticsPanel.Row.Gifts, "Offline gifts"), (StatisticsPanel.Row.TreeSlots, "Reward tree gifts"));
        Rows("Ads watched", (StatisticsPanel.Row.RewardedAds, "Rewarded ads"), (StatisticsPanel.Row.OtherAds, "Other ads"));

        var bClose = TextButton(w, card, "bClose", "Close", HudStyle.Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(0, y + 16f), new Vector2(600, 120), 52f);
        Translated(bClose.Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        card.SizeDelta = new Vector2(CardWidth, y + 16f + 120f + 40f);

        var panel = go.AddComponent<StatisticsPanel>();
        panel.root = backdrop.GameObject;
        panel.bClose = bClose;
        panel.values = values;
        panel.workerValues = workerValues;
        panel.bestLabels = bestLabels;
        panel.bestValues = bestValues;
        panel.tNoBest = tNoBest;
        backdrop.GameObject.SetActive(false);
        return panel;
    }

    private static void Header(World w, RectTransform card, string title, ref float y)
    {
        Translated(Label(w, card, "Section", title, 46f, HudStyle.Gold, TextAnchor.MiddleLeft, bold: true,
            left: Margin - 10f, top: y, right: Margin - 10f, bottom: -1, height: HeaderHeight));
        y += HeaderHeight;
    }

    /// <summary>A translated label on the left and its figure on the right; returns the figure.</summary>
    private static Text Line(World w, RectTransform card, string name, string label, ref float y)
    {
        Translated(Label(w, card, "Label" + name, label, RowFont, Caption, TextAnchor.MiddleLeft, bold: false,
            left: Margin, top: y, right: Margin + ValueWidth + 10f, bottom: -1, height: RowHeight));
        var value = Value(w, card, "t" + name, y);
        y += RowHeight;
        return value;
    }

    /// <summary>
    /// Cell <paramref name="index"/> of a two-column section starting at <paramref name="top"/>: a label (translated
    /// when given one; both shrink rather than overflow) and its figure at the cell's right end.
    /// </summary>
    private static (Text Label, Text Value) Pair(World w, RectTransform card, int index, float top, string labelName, string valueName, string label)
    {
        float cell = (CardWidth - 2 * Margin) / 2f;
        float left = Margin + (index % 2) * cell;
        float y = top + (index / 2) * RowHeight;
        // Each cell leaves a gap before the next column; its figure takes the right end of it.
        float right = CardWidth - (left + cell - 40f);
        var text = Label(w, card, labelName, label, RowFont, Caption, TextAnchor.MiddleLeft, bold: false,
            left: left, top: y, right: right + PairValueWidth + 10f, bottom: -1, height: RowHeight);
        text.FitBetween(26f, RowFont).Wrap = false;
        if (label.Length > 0) Translated(text);
        var value = Fitted(Label(w, card, valueName, "0", RowFont, Color.White, TextAnchor.MiddleRight, bold: true,
            left: CardWidth - right - PairValueWidth, top: y, right: right, bottom: -1, height: RowHeight));
        return (text, value);
    }

    private static Text Value(World w, RectTransform card, string name, float y) =>
        Fitted(Label(w, card, name, "0", RowFont, Color.White, TextAnchor.MiddleRight, bold: true,
            left: CardWidth - Margin - ValueWidth, top: y, right: Margin, bottom: -1, height: RowHeight));

    /// <summary>A figure on one line that shrinks rather than overflows (a lifetime of taps is a long number).</summary>
    private static Text Fitted(Text text)
    {
        text.Wrap = false;
        text.BestFit = true;
        text.MaxSize = text.FontSize;
        text.MinSize = 20f;
        return text;
    }

    private static void Translated(Text text) => HudWidgets.Translated(text);
}
