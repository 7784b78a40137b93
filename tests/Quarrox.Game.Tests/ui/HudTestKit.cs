using Quarrox.Engine.UI;
using Quarrox.Game.Tests.Support;

namespace Quarrox.Game.Tests.UI;

/// <summary>Ways into the built HUD for the UI tests.</summary>
internal static class HudTestKit
{
    public static MenuGame Hud(this GameFixture f) => f.Scene.Hud;

    public static Tab Tab(this GameFixture f, string name)
    {
        foreach (var t in f.Hud().GetTabs())
            if (t.GameObject.Name == "Tab" + name) return t;
        throw new InvalidOperationException("no tab " + name);
    }

    /// <summary>Starts the game, gives it plenty of coins and lets the buttons refresh.</summary>
    public static GameFixture Started(this GameFixture f, ulong coins = 0)
    {
        f.World.Step(GameFixture.Dt);
        if (coins > 0) f.Scene.Data.AddCoins(coins);
        f.Run(0.3f);
        return f;
    }

    /// <summary>A descendant by a path of names ("Card/Button").</summary>
    public static Quarrox.Engine.Scene.Transform At(this Quarrox.Engine.Scene.Transform t, string path)
    {
        foreach (var part in path.Split('/'))
            t = t.Find(part) ?? throw new InvalidOperationException($"no '{part}' under '{t.GameObject.Name}'");
        return t;
    }

    public static System.Numerics.Vector2 ScreenCenter(Quarrox.Engine.Scene.Component c) =>
        c.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
}
