using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// The HUD's small timers down the left edge under the settings button: the speed boost, the coin boost (switched
/// off in this game) and the day timer (also off) under the coin counters. Each boost is a pill that asks for an ad
/// while idle and shows its countdown while it runs.
/// </summary>
internal static class BoostsBuilder
{
    public const float PillWidth = 400f;
    public const float PillHeight = 140f;

    public static (BonusSpeed Speed, BonusSpeed Coins, Sun Sun) Build(World w, RectTransform root)
    {
        var speed = Boost(w, root, "BonusSpeed", 300f, "Sprites/Icons/speed", "x2 speed", new Color(0.3f, 0.75f, 1f));
        var coins = Boost(w, root, "BonusCoins", 460f, HudStyle.Coin, "x2 coins", HudStyle.Gold);
        return (speed, coins, BuildSun(w, root));
    }

    private static BonusSpeed Boost(World w, RectTransform root, string name, float top, string icon, string caption, Color accent)
    {
        // On the right, under the reward tree's button: the left side holds the bonuses panel.
        var holder = Ui.Create(w, root, name, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-40, top), new Vector2(PillWidth, PillHeight));

        // Idle: a pink "watch an ad" pill with the play mark, the boost's icon and what it does.
        var bt = TextButton(w, holder, "bt", "", HudStyle.Advert, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            Vector2.Zero, Vector2.Zero);
        var btRt = bt.GetComponent<RectTransform>()!;
        var play = Ui.Create(w, btRt, "Play", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(22, 0), new Vector2(50, 50)).AddImage(Color.White, HudStyle.Play);
        play.PreserveAspect = true;
        play.RaycastTarget = false;
        Icon(w, btRt, icon, accent, 82f);
        Translated(Label(w, btRt, "Caption", caption, 44f, Color.White, TextAnchor.MiddleLeft, bold: true,
            left: 178, top: 0, right: 16, bottom: 0)).FitBetween(28f, 44f).Wrap = false;
        var image = bt.TargetGraphic as Image;
        image!.CornerRadius = PillHeight / 2f;

        // Running: a dark pill with the icon and the time left, in the boost's colour.
        var timerRt = Ui.CreateStretched(w, holder, "iTimer");
        var iTimer = timerRt.AddImage(HudStyle.Panel);
        iTimer.CornerRadius = PillHeight / 2f;
        iTimer.RaycastTarget = false;
        Shadowed(iTimer, new Vector2(0, 8));
        var ring = timerRt.GameObject.AddComponent<Outline>();
        ring.EffectColor = accent;
        ring.EffectDistance = new Vector2(4, 4);
        Icon(w, timerRt, icon, accent, 40f);
        var tTimer = Label(w, timerRt, "tTimer", "05:00", 58f, accent, TextAnchor.MiddleLeft, bold: true,
            left: 150, top: 0, right: 16, bottom: 0);
        tTimer.Wrap = false;
        timerRt.GameObject.SetActive(false);

        var boost = holder.GameObject.AddComponent<BonusSpeed>();
        boost.bt = bt;
        boost.iTimer = iTimer;
        boost.tTimer = tTimer;
        return boost;
    }

    private static void Icon(World w, RectTransform parent, string sprite, Color color, float left)
    {
        var rt = Ui.Create(w, parent, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(left, 0), new Vector2(88, 88));
        var image = rt.AddImage(color, sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    private static Sun BuildSun(World w, RectTransform root)
    {
        var holder = Ui.Create(w, root, "Sun", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 300), new Vector2(240, 240));
        var content = Ui.CreateStretched(w, holder, "Content");
        var iconRt = Ui.Create(w, content, "iSun", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f),
            new Vector2(0, 80), new Vector2(150, 150));
        var iSun = iconRt.AddImage(HudStyle.Gold, HudStyle.DefaultIcon);
        iSun.PreserveAspect = true;
        iSun.RaycastTarget = false;
        var tTimer = Label(w, content, "tTimer", "01:30", 48f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 0, top: 170, right: 0, bottom: 0);
        Shadowed(tTimer, new Vector2(0, 4));
        var sun = holder.GameObject.AddComponent<Sun>();
        sun.content = content.GameObject;
        sun.iSun = iSun;
        sun.tTimer = tTimer;
        return sun;
    }
}
