/*
 * Gives the UI tests a world with one canvas, plus helpers to place boxes and buttons, tap, and
 * step frames of 1/60 second. The constructor steps once after creating the canvas, so a test
 * starts from a world that has already run a frame; objects added later have not been through one
 * until the test calls Step.
 */
using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Tests.UI;

/// <summary>A world at a reference-sized screen (one pixel per canvas unit) with one canvas.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1248, int height = 2688)
    {
        World = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = Ui.CreateCanvas(World);
        World.Step(1f / 60);
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public UiSystem System => World.Ui;
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A plain image at a top-left position (canvas units) with a top-left pivot.</summary>
    public Image Box(RectTransform? parent, string name, float x, float y, float w, float h)
    {
        var rt = Ui.Create(World, parent ?? Root, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt.AddImage(Color.White);
    }

    /// <summary>
    /// Each click appends the button's name, so one list shared by several buttons records which
    /// were clicked and in what order.
    /// </summary>
    public Button ButtonAt(RectTransform? parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        var button = Ui.CreateButton(World, parent ?? Root, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Color.White);
        if (log != null) button.OnClick.AddListener(() => log.Add(name));
        return button;
    }

    /// <summary>
    /// Press and release share one point with no frame between them, so the tap cannot turn into a
    /// drag.
    /// </summary>
    public void Tap(float x, float y)
    {
        System.PointerDown(new Vector2(x, y));
        System.PointerUp(new Vector2(x, y));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60);
    }
}
