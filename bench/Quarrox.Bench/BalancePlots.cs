/*
 * Draws the autoplay runs as two PNG pictures, one of coins over game time and one of the minutes
 * each level took. Coins and LevelTimes both start from NewPlot, which registers the bundled fonts
 * on first use, then add their data, fix the axis limits, style the legend and write through Save.
 * A seed takes its colour from its index in the list of runs, so it looks the same in both
 * pictures as long as both get the same order. The only state kept between calls is the font flag
 * and its lock.
 */
using System.Globalization;
using ScottPlot;
using ScottPlot.TickGenerators;

namespace Quarrox.Bench;

/// <summary>
/// The balance report's two pictures: coins over game time per seed (log scale, level starts marked) and the time
/// to clear each level per seed with the median and the target band. Text is set in the bundled DejaVu Sans, so a
/// machine without system fonts draws the same picture.
/// </summary>
public static class BalancePlots
{
    public const int Width = 1600;
    public const int Height = 900;
    private const string FontName = "DejaVu Sans (Quarrox)";
    private static readonly object FontLock = new();
    private static bool _fontAdded;

    /// <summary>
    /// The vertical axis is linear in log10 of the coins: the points are converted by Log before
    /// plotting, and only the tick labels turn them back into amounts. Anything else placed on this
    /// axis must be converted too.
    /// </summary>
    public static void Coins(IReadOnlyList<SeedRun> runs, string path)
    {
        var plot = NewPlot();
        plot.Title($"Coins earned in all over game time (autoplay bot, one run per seed, {SampleName(runs)})");
        plot.XLabel("Game time (minutes)");
        plot.YLabel("Coins earned since the fresh save (log scale)");

        // Starting at 1 keeps the axis at least as tall as ten coins, even if the runs earned
        // fewer.
        double maxX = 0, maxY = 1;
        var palette = new ScottPlot.Palettes.Category10();
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Coins.Count == 0) continue;
            var color = palette.GetColor(i);
            var xs = run.Coins.Select(c => c.GameSeconds / 60).ToArray();
            var total = plot.Add.ScatterLine(xs, run.Coins.Select(c => Log(c.Total)).ToArray(), color);
            total.LineWidth = 2.5f;
            total.LegendText = $"seed {run.Seed}";
            // Level 1 is left out because its start is the start of the run, at the left edge.
            foreach (var level in run.Levels.Where(l => l.Level > 1))
            {
                var line = plot.Add.VerticalLine(level.StartSeconds / 60, 1.5f, color.WithAlpha(0.45), LinePattern.Dashed);
                line.ExcludeFromLegend = true;
            }
            // Taking the last x as the largest relies on the samples being in time order.
            maxX = Math.Max(maxX, xs[^1]);
            maxY = Math.Max(maxY, run.Coins.Max(c => Log(c.Total)));
        }

        // Each level's number sits in the middle of its span, taken at the median over the seeds that reached it.
        double top = Math.Ceiling(maxY) + 0.6;
        for (int level = 1; level <= Balance.Levels; level++)
        {
            // ClearSeconds is a duration, so the end is start plus duration; a level not won is
            // given the full time limit. With starts at 300 and 420 s and ends at 900 and 1200 s,
            // the medians are 360 and 1050, and the number sits at 705 s, or 11.75 minutes.
            var spans = runs.SelectMany(r => r.Levels.Where(l => l.Level == level)
                    .Select(l => (start: l.StartSeconds, end: l.StartSeconds + (l.ClearSeconds ?? Balance.LimitSeconds))))
                .ToList();
            if (spans.Count == 0) continue;
            double middle = (Balance.Median(spans.Select(s => s.start)) + Balance.Median(spans.Select(s => s.end))) / 2 / 60;
            var label = plot.Add.Text(level.ToString(CultureInfo.InvariantCulture), middle, top - 0.08);
            label.LabelFontSize = 17;
            label.LabelFontName = FontName;
            label.LabelBold = true;
            label.LabelAlignment = Alignment.UpperCenter;
            label.LabelFontColor = Colors.Black.WithAlpha(0.75);
        }
        // The dashed lines are kept out of the legend one by one, so this single entry explains
        // them all.
        plot.Legend.ManualItems.Add(new LegendItem
        {
            LabelText = "new world (next level) of a seed",
            LineColor = Colors.Gray,
            LineWidth = 1.5f,
            LinePattern = LinePattern.Dashed,
        });
        // Whole-number ticks on a log axis fall on powers of ten: a tick at 4 stands for 10,000
        // and is labelled 10K.
        plot.Axes.Left.TickGenerator = new NumericAutomatic
        {
            MinorTickGenerator = new LogMinorTickGenerator(),
            IntegerTicksOnly = true,
            LabelFormatter = y => ShortAmount(Math.Pow(10, y)),
        };
        plot.Axes.SetLimits(0, maxX * 1.02, 0, top);
        plot.ShowLegend(Alignment.LowerRight);
        StyleLegend(plot);
        Save(plot, path);
    }

    public static void LevelTimes(IReadOnlyList<SeedRun> runs, string path)
    {
        var plot = NewPlot();
        plot.Title($"Game minutes to clear each level (autoplay bot, {runs.Count} {(runs.Count == 1 ? "seed" : "seeds")}, {SampleName(runs)})");
        plot.XLabel("Level");
        plot.YLabel("Game minutes from the level's start to its win");

        double limit = Balance.LimitSeconds / 60;
        // Half a level of margin on each side makes the band cover the target levels' points, from
        // 0.5 to 5.5 for five levels, including their sideways offsets.
        var band = plot.Add.Rectangle(0.5, Balance.TargetLevels + 0.5, Balance.TargetMinMinutes, Balance.TargetMaxMinutes);
        band.FillStyle.Color = Colors.Green.WithAlpha(0.13);
        band.LineStyle.Width = 0;
        band.LegendText = $"target for levels 1 to {Balance.TargetLevels}: {Balance.TargetMinMinutes:0} to {Balance.TargetMaxMinutes:0} min";
        var cap = plot.Add.HorizontalLine(limit, 1.5f, Colors.Gray, LinePattern.Dotted);
        cap.LegendText = $"limit: not won within {limit:0} min";

        var palette = new ScottPlot.Palettes.Category10();
        bool anyLost = false;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // Spreads the seeds sideways around the level number so equal times do not cover each
            // other. Four seeds sit at -0.105, -0.035, 0.035 and 0.105; with many seeds the step
            // shrinks to 0.5 / count, so the whole spread stays under half a level and cannot run
            // into the next one.
            double offset = runs.Count == 1 ? 0 : (i - (runs.Count - 1) / 2.0) * Math.Min(0.07, 0.5 / runs.Count);
            var won = run.Levels.Where(l => l.ClearSeconds != null).ToList();
            var points = plot.Add.ScatterPoints(won.Select(l => l.Level + offset).ToArray(),
                won.Select(l => l.ClearSeconds!.Value / 60).ToArray(), palette.GetColor(i));
            points.MarkerSize = 11;
            points.MarkerShape = MarkerShape.FilledCircle;
            points.LegendText = $"seed {run.Seed}";
            var lost = run.Levels.Where(l => l.ClearSeconds == null).ToList();
            if (lost.Count == 0) continue;
            anyLost = true;
            // A lost level has no time to plot, so its cross goes on the limit line, in the seed's
            // colour and at its offset.
            var crosses = plot.Add.ScatterPoints(lost.Select(l => l.Level + offset).ToArray(), lost.Select(_ => limit).ToArray(), palette.GetColor(i));
            crosses.MarkerSize = 16;
            crosses.MarkerShape = MarkerShape.Eks;
            crosses.MarkerLineWidth = 3;
        }
        // Added once after the loop, however many seeds lost a level.
        if (anyLost)
            plot.Legend.ManualItems.Add(new LegendItem
            {
                LabelText = "not won (drawn at the limit)",
                MarkerShape = MarkerShape.Eks,
                MarkerSize = 12,
                MarkerLineColor = Colors.Black,
                MarkerLineWidth = 2,
            });

        // Minutes gives null for a level not won or not reached, so the median covers the winning
        // seeds only and can look good on a level that many seeds lost. Levels without a win drop
        // out, and the line joins their neighbours.
        var medians = Enumerable.Range(1, Balance.Levels)
            .Select(level => (level, times: runs.Select(r => r.Minutes(level)).Where(t => t != null).Select(t => t!.Value).ToList()))
            .Where(p => p.times.Count > 0)
            .Select(p => (p.level, median: Balance.Median(p.times)))
            .ToList();
        if (medians.Count > 0)
        {
            var line = plot.Add.ScatterLine(medians.Select(m => (double)m.level).ToArray(), medians.Select(m => m.median).ToArray(), Colors.Black);
            line.LineWidth = 2.5f;
            line.MarkerSize = 14;
            line.MarkerShape = MarkerShape.OpenSquare;
            line.MarkerLineWidth = 2.5f;
            line.LegendText = "median";
            foreach (var (level, median) in medians)
            {
                // Above the seeds' points, on white, so neither hides the other.
                var text = plot.Add.Text(median.ToString("0.0", CultureInfo.InvariantCulture), level, median);
                text.LabelFontSize = 16;
                text.LabelFontName = FontName;
                text.LabelBold = true;
                text.LabelAlignment = Alignment.LowerCenter;
                text.OffsetY = -14;
                text.LabelBackgroundColor = Colors.White.WithAlpha(0.85);
            }
        }

        var ticks = Enumerable.Range(1, Balance.Levels).Select(l => (double)l).ToArray();
        plot.Axes.Bottom.SetTicks(ticks, ticks.Select(t => t.ToString("0", CultureInfo.InvariantCulture)).ToArray());
        // The space above the limit keeps crosses drawn on it from being cut off at the top edge.
        plot.Axes.SetLimits(0.5, Balance.Levels + 0.5, 0, limit + 4);
        // Beside the plot: inside, it would hide the points of an early level that was not won.
        plot.ShowLegend(Edge.Right);
        StyleLegend(plot);
        Save(plot, path);
    }

    private static string SampleName(IReadOnlyList<SeedRun> runs) =>
        "sample " + string.Join(", ", runs.Select(r => r.Sample).Distinct());

    /// <summary>10-based logarithm of an amount; nothing (0) sits at the bottom, at 1.</summary>
    private static double Log(ulong amount) => amount <= 1 ? 0 : Math.Log10(amount);

    /// <summary>Powers of ten as a designer reads them: 1, 10, 100, 1K, 10K, ... 1M, 1B, 1T.</summary>
    public static string ShortAmount(double value)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] units = { "", "K", "M", "B", "T", "Qa", "Qi" };
        int unit = 0;
        // The threshold is 999.5 and not 1000 because the value is rounded afterwards: 999.7 would
        // print as 1000, but becomes 0.9997 and prints as 1K. The last unit stops the loop, so
        // 1e21 prints as 1000Qi.
        while (Math.Abs(value) >= 999.5 && unit < units.Length - 1)
        {
            value /= 1000;
            unit++;
        }
        // One decimal is kept below ten, where it matters most: 1234 gives 1.2K, while 12,340
        // gives 12K.
        return value.ToString(value < 10 ? "0.#" : "0", inv) + units[unit];
    }

    private static Plot NewPlot()
    {
        // The lock makes the check and the registration one step, so threads drawing at once add
        // the fonts a single time. The flag is set last: if adding a font throws, the next call
        // tries again.
        lock (FontLock)
        {
            if (!_fontAdded)
            {
                var fonts = Path.Combine(GameRun.RepoRoot(), "content", "fonts");
                Fonts.AddFontFile(FontName, Path.Combine(fonts, "DejaVuSans.ttf"), bold: false, italic: false);
                Fonts.AddFontFile(FontName, Path.Combine(fonts, "DejaVuSans-Bold.ttf"), bold: true, italic: false);
                _fontAdded = true;
            }
        }
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Axes.Title.Label.FontSize = 26;
        plot.Axes.Bottom.Label.FontSize = 20;
        plot.Axes.Left.Label.FontSize = 20;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 16;
        plot.Axes.Left.TickLabelStyle.FontSize = 16;
        return plot;
    }

    private static void StyleLegend(Plot plot)
    {
        plot.Legend.FontSize = 16;
        plot.Legend.FontName = FontName;
        // Stops the legend from choosing a font of its own at render time, which would undo the
        // bundled one set above.
        plot.Legend.SetBestFontOnEachRender = false;
        plot.Legend.Padding = new PixelPadding(10);
        plot.Legend.SymbolWidth = 30;
    }

    private static void Save(Plot plot, string path)
    {
        // The picture is written beside its target and then moved over it, so a failed render
        // leaves the previous picture whole.
        var tmp = path + ".tmp.png";
        plot.SavePng(tmp, Width, Height);
        File.Move(tmp, path, overwrite: true);
    }
}
