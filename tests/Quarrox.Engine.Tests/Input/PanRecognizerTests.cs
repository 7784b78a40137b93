/*
 * Feeds touches to PanRecognizer by hand and checks the exact sequence of reports it raises, first
 * on its own and then behind a world's gesture input, where the UI gets first claim on a press.
 * Record subscribes to StateUpdated and returns a list that grows as touches arrive, so it has to
 * be called before the first touch. Most checks compare that whole list, which catches extra
 * reports as well as missing ones.
 */
using System.Numerics;
using Quarrox.Engine.Input;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.Input;

public class PanRecognizerTests
{
    private readonly record struct Report(GestureState State, Vector2 Focus, Vector2 Delta, Vector2 Total);

    /// <summary>
    /// Copies the values out during the callback, so each entry holds what the pan showed at that
    /// moment. Report is a record struct and compares by value, which lets the tests match whole
    /// sequences.
    /// </summary>
    private static List<Report> Record(PanRecognizer pan)
    {
        var log = new List<Report>();
        pan.StateUpdated += p => log.Add(new Report(p.State, p.Focus,
            new Vector2(p.DeltaTranslationX, p.DeltaTranslationY), new Vector2(p.TotalTranslationX, p.TotalTranslationY)));
        return log;
    }

    [Fact]
    public void Without_a_threshold_the_pan_begins_at_the_touch_and_reports_deltas_and_totals()
    {
        var pan = new PanRecognizer();
        var log = Record(pan);

        pan.TouchDown(new Vector2(100, 200));
        pan.TouchMove(new Vector2(110, 195));
        pan.TouchMove(new Vector2(110, 195)); // no change: no update
        pan.TouchMove(new Vector2(130, 180));
        pan.TouchUp(new Vector2(135, 180));

        // Deltas run from the last reported point and totals from the touch: the move from (110,
        // 195) to (130, 180) gives (20, -15), and (30, -20) from (100, 200). The release also
        // moved 5 px, which Ended carries itself with no Executing before it.
        Assert.Equal(new[]
        {
            new Report(GestureState.Began, new(100, 200), Vector2.Zero, Vector2.Zero),
            new Report(GestureState.Executing, new(110, 195), new(10, -5), new(10, -5)),
            new Report(GestureState.Executing, new(130, 180), new(20, -15), new(30, -20)),
            new Report(GestureState.Ended, new(135, 180), new(5, 0), new(35, -20)),
        }, log);
        Assert.Equal(new Vector2(100, 200), pan.StartPoint);
        Assert.Equal(GestureState.Ended, pan.State);

        pan.TouchMove(new Vector2(500, 500)); // no finger down: ignored
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void With_a_threshold_the_pan_begins_once_the_finger_has_moved_far_enough()
    {
        var pan = new PanRecognizer { MinimumDistance = 20 };
        var log = Record(pan);

        pan.TouchDown(new Vector2(100, 100));
        pan.TouchMove(new Vector2(110, 100));
        Assert.Empty(log);
        Assert.Equal(GestureState.Possible, pan.State);

        pan.TouchMove(new Vector2(112, 116)); // 20 px from the touch
        pan.TouchUp(new Vector2(112, 116));

        // The offset (12, 16) has length sqrt(144 + 256) = 20, so a distance equal to the minimum
        // is enough. That one move raises two reports: Began at the original touch, then Executing
        // with the whole offset, including the 10 px moved before the pan began.
        Assert.Equal(new[]
        {
            new Report(GestureState.Began, new(100, 100), Vector2.Zero, Vector2.Zero),
            new Report(GestureState.Executing, new(112, 116), new(12, 16), new(12, 16)),
            new Report(GestureState.Ended, new(112, 116), Vector2.Zero, new(12, 16)),
        }, log);
    }

    [Fact]
    public void A_release_before_the_threshold_fails_silently_and_the_next_touch_starts_afresh()
    {
        var pan = new PanRecognizer { MinimumDistance = 50 };
        var log = Record(pan);

        pan.TouchDown(new Vector2(0, 0));
        pan.TouchMove(new Vector2(30, 0));
        pan.TouchUp(new Vector2(30, 0));
        Assert.Equal(GestureState.Failed, pan.State);
        Assert.Empty(log);

        pan.TouchDown(new Vector2(200, 200));
        Assert.Equal(GestureState.Possible, pan.State);
        pan.TouchMove(new Vector2(200, 260));
        Assert.Equal(GestureState.Executing, pan.State);
        // Counted from the second touch at y 200, so nothing of the failed press is left over.
        Assert.Equal(60f, pan.TotalTranslationY);

        pan.Cancel();
        Assert.Equal(GestureState.Cancelled, log[^1].State);
        pan.TouchUp(new Vector2(200, 300)); // the finger lifts after the cancel: nothing more
        Assert.Equal(GestureState.Cancelled, pan.State);
    }

    [Fact]
    public void A_press_the_ui_takes_never_reaches_the_recognisers()
    {
        var world = new World();
        var canvas = Ui.CreateCanvas(world);
        var log = new List<string>();
        Ui.CreateButton(world, canvas.RectTransform, "Shop", Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Color.White,
            onClick: () => log.Add("shop"));
        world.Step(1f / 60);
        var gestures = world.Gestures;
        var pan = new PanRecognizer();
        var reports = Record(pan);
        gestures.Add(pan);

        // True means the UI took the press. The click still fires on release after a 5 px move.
        Assert.True(gestures.PointerDown(new Vector2(100, 100)));
        gestures.PointerMove(new Vector2(105, 100));
        gestures.PointerUp(new Vector2(105, 100));
        Assert.Empty(reports);
        Assert.Equal(new[] { "shop" }, log);

        // Off the UI the pan gets the whole press.
        Assert.False(gestures.PointerDown(new Vector2(600, 900)));
        gestures.PointerMove(new Vector2(50, 100)); // even when it passes over the button
        gestures.PointerUp(new Vector2(50, 100));
        Assert.Equal(new[] { GestureState.Began, GestureState.Executing, GestureState.Ended }, reports.Select(r => r.State));
        // Whoever gets the press keeps it: releasing over the button does not click it, so the log
        // still holds the one earlier entry.
        Assert.Single(log);

        gestures.Remove(pan);
        gestures.PointerDown(new Vector2(600, 900));
        gestures.PointerUp(new Vector2(600, 900));
        Assert.Equal(3, reports.Count);
    }
}
