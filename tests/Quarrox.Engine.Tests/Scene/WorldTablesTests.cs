/*
 * Checks that what a game world holds belongs to that World instance, and that the few things
 * worlds share cannot leak changes between them. The tests build worlds in memory, drive them with
 * Step and pointer calls, and look at the result through the world's own tables: locals, UI,
 * gestures, renderers and scheduler. Two worlds are kept alive side by side where isolation is the
 * point, so a table shared by mistake would show up in the wrong one. The last test follows an
 * exception out of a callback into the log and the world's error count.
 */
using System.Numerics;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Input;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.Scene;

public class WorldTablesTests
{
    /// <summary>
    /// Does nothing by itself; it gives a scheduled call an owner whose type name must then appear
    /// in the log line as "(Probe)".
    /// </summary>
    private sealed class Probe : Component
    {
    }

    /// <summary>
    /// Throws on each click, so the UI event path has a failure to report.
    /// </summary>
    private sealed class FaultyHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("click broke");
    }

    /// <summary>
    /// Twelve separate types, because each one is a key of its own for World.Local.
    /// </summary>
    private sealed class L0 { }
    private sealed class L1 { }
    private sealed class L2 { }
    private sealed class L3 { }
    private sealed class L4 { }
    private sealed class L5 { }
    private sealed class L6 { }
    private sealed class L7 { }
    private sealed class L8 { }
    private sealed class L9 { }
    private sealed class L10 { }
    private sealed class L11 { }

    /// <summary>
    /// The order is fixed from L0 to L11, so the index in the array equals the number in the type
    /// name; the test relies on that for firstB[11] and firstB[3].
    /// </summary>
    private static object[] AllLocals(World w) =>
    [
        w.Local<L0>(), w.Local<L1>(), w.Local<L2>(), w.Local<L3>(), w.Local<L4>(), w.Local<L5>(),
        w.Local<L6>(), w.Local<L7>(), w.Local<L8>(), w.Local<L9>(), w.Local<L10>(), w.Local<L11>(),
    ];

    [Fact]
    public void Each_world_keeps_one_object_per_type_of_its_own_however_many_types_and_in_whatever_order_they_are_asked()
    {
        var a = new World();
        // The second world meets the types in another order, and after the first made all of its own.
        var firstA = AllLocals(a);
        var b = new World();
        var l11 = b.Local<L11>();
        var l3 = b.Local<L3>();
        var firstB = AllLocals(b);

        // These classes don't override Equals, so comparing the arrays compares references: a
        // second round of calls must hand back the very same objects.
        Assert.Equal(firstA, AllLocals(a));
        Assert.Equal(firstB, AllLocals(b));
        Assert.Same(l11, firstB[11]);
        Assert.Same(l3, firstB[3]);
        Assert.Equal(12, firstA.Distinct().Count());
        for (int i = 0; i < firstA.Length; i++)
        {
            // Same type at the same index but a different instance: the lookup agrees between
            // worlds while the objects stay apart.
            Assert.IsType(firstA[i].GetType(), firstB[i]);
            Assert.NotSame(firstA[i], firstB[i]);
        }
    }

    [Fact]
    public void Two_worlds_alive_at_once_never_see_each_others_ui_gestures_or_drawables()
    {
        var a = new World();
        var b = new World();
        var clicks = new List<string>();
        var canvas = Ui.CreateCanvas(a);
        // The button is 200 by 200, so the point (100, 100) used below falls on it.
        Ui.CreateButton(a, canvas.RectTransform, "Shop", Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Color.White,
            onClick: () => clicks.Add("shop"));
        var rendererA = a.CreateObject("cube").AddComponent<MeshRenderer>();
        var panA = new PanRecognizer();
        int panReports = 0;
        panA.StateUpdated += _ => panReports++;
        a.Gestures.Add(panA);
        // Both worlds run a frame before any input, so the empty answers from b don't come from a
        // world that never ran.
        a.Step(1f / 60);
        b.Step(1f / 60);

        // The same point on the second world's screen meets nothing of the first.
        Assert.NotNull(a.Ui.Raycast(new Vector2(100, 100)));
        Assert.Null(b.Ui.Raycast(new Vector2(100, 100)));
        Assert.False(b.Gestures.PointerDown(new Vector2(100, 100)));
        // A drag of 300 on both axes would give panA something to report if the two worlds shared
        // their recognizers.
        b.Gestures.PointerMove(new Vector2(400, 400));
        b.Gestures.PointerUp(new Vector2(400, 400));
        Assert.Empty(clicks);
        Assert.Equal(0, panReports);
        Assert.Empty(b.Ui.Canvases);
        Assert.Empty(b.Render.Renderers);
        Assert.Equal([rendererA], a.Render.Renderers);
        Assert.Empty(b.Gestures.Recognizers);

        // The counterpart of the checks above: the same press in a is taken and does click, so b's
        // silence means separation and not a button that never worked.
        Assert.True(a.Gestures.PointerDown(new Vector2(100, 100)));
        a.Gestures.PointerUp(new Vector2(100, 100));
        Assert.Equal(["shop"], clicks);
    }

    [Fact]
    public void The_default_material_every_world_shares_refuses_changes_and_a_renderer_gets_its_own_copy()
    {
        var renderer = new World().CreateObject("cube").AddComponent<MeshRenderer>();
        // A renderer nobody has given a material points at the shared default itself, which is why
        // writing through SharedMaterial has to throw: the change would show in each world using
        // it.
        Assert.Same(Material.Default, renderer.SharedMaterial);
        var e = Assert.Throws<InvalidOperationException>(() => renderer.SharedMaterial!.Color = Color.Red);
        Assert.Contains("Default", e.Message);
        Assert.Throws<InvalidOperationException>(() => Material.Default.CopyPropertiesFrom(new Material("red", Color.Red)));
        Assert.Equal(Color.White, Material.Default.Color);

        // Reading Material, unlike SharedMaterial, yields a writable copy that the renderer keeps:
        // the next read still sees red, while the default stays white.
        renderer.Material!.Color = Color.Red;
        Assert.Equal(Color.Red, renderer.Material.Color);
        Assert.False(renderer.Material.IsReadOnly);
        Assert.Equal(Color.White, Material.Default.Color);
    }

    /// <summary>
    /// Each row pairs a kind, chosen in the test's switch, with the log text expected for it. An
    /// owned call names the object and the component type, an unowned one has neither to name.
    /// </summary>
    public static TheoryData<string, string> FailingCallbacks => new()
    {
        { "owned", "[Engine] scheduled call of owner (Probe): InvalidOperationException: owned broke" },
        { "unowned", "[Engine] scheduled call: InvalidOperationException: unowned broke" },
        { "ui", "[Engine] [UI] event handler of target (FaultyHandler): InvalidOperationException: click broke" },
    };

    [Theory]
    [MemberData(nameof(FailingCallbacks))]
    public void A_failing_callback_is_logged_with_what_it_was_and_whose(string kind, string expected)
    {
        var sink = new MemoryLogSink();
        // With ThrowOnComponentError off, the exception goes to the log and the error count, so
        // Step returns and the asserts can run.
        var world = new World(new WorldOptions { ThrowOnComponentError = false, Log = new DebugLog(sink) });
        var owner = world.CreateObject("owner").AddComponent<Probe>();
        switch (kind)
        {
            case "owned":
                world.Scheduler.Schedule(owner, 0f, () => throw new InvalidOperationException("owned broke"));
                break;
            case "unowned":
                world.Scheduler.ScheduleUnowned(0f, () => throw new InvalidOperationException("unowned broke"));
                break;
            default:
                var canvas = Ui.CreateCanvas(world);
                var target = Ui.Create(world, canvas, "target", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
                target.AddImage(Color.White);
                target.GameObject.AddComponent<FaultyHandler>();
                world.Step(1f / 60);
                // Down and up at one point inside the 100 by 100 target make a click, which
                // reaches FaultyHandler.
                world.Ui.PointerDown(new Vector2(50, 50));
                world.Ui.PointerUp(new Vector2(50, 50));
                break;
        }
        // The calls were scheduled with a delay of 0, and two steps follow. An error count of
        // exactly 1 therefore also shows that a failed call isn't run again on the next frame.
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.Equal(1, world.ComponentErrors);
        Assert.True(sink.Contains(expected), string.Join("\n", sink.Lines.Select(l => l.Message)));
    }
}
