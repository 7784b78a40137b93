using System.Globalization;
using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;

namespace Quarrox.Desktop.Tests;

/// <summary>
/// Clicks on the real game window: finds it, and presses a point until the log says the press reached the game (a
/// click in the frame a panel appears may land before its buttons are live). Where a button lands is read off the
/// same scene built in a world of the window's size.
/// </summary>
public sealed class WindowDriver
{
    private readonly VirtualDisplay _display;

    public WindowDriver(VirtualDisplay display)
    {
        _display = display;
        Window = display.Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Quarrox$").Split('\n')[0].Trim();
        var geometry = display.Run("xdotool", "getwindowgeometry", "--shell", Window);
        Width = Shell(geometry, "WIDTH");
        Height = Shell(geometry, "HEIGHT");
    }

    public string Window { get; }
    public int Width { get; }
    public int Height { get; }

    public bool ClickUntil(ProgramProcess p, Vector2 at, string logLine, int timeoutSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            _display.Run("xdotool", "mousemove", "--window", Window, ((int)at.X).ToString(CultureInfo.InvariantCulture),
                ((int)at.Y).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            if (p.WaitForLog(logLine, 2)) return true;
        }
        return false;
    }

    public void MoveAway() => _display.Run("xdotool", "mousemove", "--window", Window, "5", "5");

    /// <summary>A scene as the window's game builds it, one frame in, and a way to read where a component lands.</summary>
    public (Quarrox.Game.GameScene Scene, World World, Func<Component, Vector2> Centre) Layout()
    {
        var viewport = Viewport.Fit(Width, Height);
        var world = new World(new WorldOptions
        {
            ScreenWidth = viewport.Width,
            ScreenHeight = viewport.Height,
            Content = new Quarrox.Engine.Content.ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content")),
            Services = new PlatformServices(),
        });
        var scene = Quarrox.Game.GameScene.Build(world);
        world.Step(1f / 60f);
        return (scene, world,
            c => viewport.ScreenToWindow(c.GetComponent<Quarrox.Engine.UI.RectTransform>()!.GetScreenRect().Center));
    }

    /// <summary>The ad screen's close button, laid out.</summary>
    public static Component AdCloseButton(World world)
    {
        var network = (LocalAdNetwork)world.Services.Ads!;
        network.Screen.fullScreen.SetActive(true);
        network.Screen.closeButton.GameObject.SetActive(true);
        world.Step(1f / 60f);
        return network.Screen.closeButton;
    }

    private static int Shell(string text, string key)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {key} in: {text}");
    }
}
