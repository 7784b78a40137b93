using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// Shows its panel while a menu's object is active: the menus themselves carry no UI, so their look lives here and
/// follows them (the reward tree).
/// </summary>
public sealed class MenuMirror : LVBehaviour
{
    public GameObject? panel;
    public Func<Game, AMenu?> menu = _ => null;

    protected override void LateUpdate()
    {
        if (panel == null || game == null) return;
        var m = menu(game);
        bool shown = m != null && m.IsAlive && m.GameObject.ActiveInHierarchy;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
    }
}
