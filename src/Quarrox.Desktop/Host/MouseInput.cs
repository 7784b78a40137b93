using System.Numerics;
using Quarrox.Desktop.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using Raylib_cs;

namespace Quarrox.Desktop.Host;

/// <summary>Something in the scene that follows the finger when the UI does not take it (a pan or tap recogniser).</summary>
public interface IScenePointer
{
    void PointerDown(Vector2 screen);
    void PointerMove(Vector2 screen);
    void PointerUp(Vector2 screen);
}

/// <summary>
/// One finger for the whole world: a press goes to the UI first; when no UI element takes it, the press and
/// everything until its release go to the scene's pointer handlers.
/// </summary>
public sealed class PointerRouter
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PointerRouter> Routers = new();

    private readonly World _world;
    private readonly List<IScenePointer> _scene = new();
    private Owner _owner;

    private PointerRouter(World world) => _world = world;

    public static PointerRouter Of(World world) => Routers.GetValue(world, static w => new PointerRouter(w));

    public void Add(IScenePointer handler) => _scene.Add(handler);
    public void Remove(IScenePointer handler) => _scene.Remove(handler);

    public bool IsDown => _owner != Owner.None;

    public void PointerDown(Vector2 screen)
    {
        if (_owner != Owner.None) PointerUp(screen);
        if (UiSystem.Of(_world).PointerDown(screen)) { _owner = Owner.Ui; return; }
        _owner = Owner.Scene;
        for (int i = 0; i < _scene.Count; i++) _scene[i].PointerDown(screen);
    }

    public void PointerMove(Vector2 screen)
    {
        if (_owner == Owner.Scene)
        {
            for (int i = 0; i < _scene.Count; i++) _scene[i].PointerMove(screen);
            return;
        }
        // Hover still matters to the UI when no button is held.
        UiSystem.Of(_world).PointerMove(screen);
    }

    public void PointerUp(Vector2 screen)
    {
        var owner = _owner;
        _owner = Owner.None;
        if (owner == Owner.Ui) UiSystem.Of(_world).PointerUp(screen);
        else if (owner == Owner.Scene)
            for (int i = 0; i < _scene.Count; i++) _scene[i].PointerUp(screen);
    }

    private enum Owner { None, Ui, Scene }
}

/// <summary>The mouse as one finger: the left button presses, moves while held drag; in screen pixels of the world.</summary>
public sealed class MouseInput
{
    private readonly World _world;
    private Vector2 _last = new(float.NaN);

    public MouseInput(World world) => _world = world;

    public void Poll(Viewport viewport)
    {
        var router = PointerRouter.Of(_world);
        var p = viewport.WindowToScreen(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) router.PointerDown(p);
        else if (p != _last) router.PointerMove(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) router.PointerUp(p);
        _last = p;
    }
}
