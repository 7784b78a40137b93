using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// The cube counter on its own layer over the menus: a whitening backdrop and a card with the cube, the message and
/// the button that closes it, in that order (the panel finds them by position). Confetti bursts from the middle of
/// the field while it is open, on the real clock since the game clock is stopped then.
/// </summary>
internal static class CubeCounterBuilder
{
    public static readonly Color[] Confetti =
    {
        new(1f, 0.8f, 0.26f), new(0.95f, 0.4f, 0.55f), new(0.3f, 0.75f, 1f), new(0.4f, 0.9f, 0.5f),
    };

    /// <param name="fxParent">Where the confetti bursts from (the camera rig, which stays on the field).</param>
    public static ThanksButton Build(World w, GameObject gameGo, Transform fxParent)
    {
        var go = w.CreateObject("ThanksButton", gameGo.Transform);
        var root = CanvasOn(go, HudBuilder.MenuSortOrder + 2);
        var panel = Ui.CreateStretched(w, root, "Panel");
        Ui.CreateStretched(w, panel, "Backdrop").AddImage(Color.White.WithAlpha(0f));

        var card = Ui.Create(w, panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(980, 940));
        var cardImage = card.AddImage(HudStyle.Panel with { A = 0.98f });
        cardImage.CornerRadius = 60f;
        Shadowed(cardImage, new Vector2(0, 12));
        var ring = card.GameObject.AddComponent<Outline>();
        ring.EffectColor = HudStyle.Gold.WithAlpha(0.6f);
        ring.EffectDistance = new Vector2(4, 4);

        var cube = Ui.Create(w, card, "Cube", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 60), new Vector2(190, 190)).AddImage(HudStyle.Gold, "Sprites/Icons/cube");
        cube.PreserveAspect = true;
        cube.RaycastTarget = false;
        var text = Label(w, card, "Text", "", 66f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 50, top: 250, right: 50, bottom: -1, height: 400);
        Translated(TextButton(w, card, "Button", "Thanks!", HudStyle.Green, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -70), new Vector2(560, 170), fontSize: 64f));

        var counter = go.AddComponent<ThanksButton>();
        counter.panel = panel;
        counter.text = text;
        for (int i = 0; i < 2; i++) counter.fxs.Add(ConfettiBurst(w, fxParent, i == 0 ? -4f : 4f));
        return counter;
    }

    private static ParticleSystem ConfettiBurst(World w, Transform parent, float side)
    {
        var go = w.CreateObject("FxConfetti", parent);
        // Beyond the house as the camera looks, so the bursts rise above the card rather than behind it.
        go.Transform.LocalPosition = new Vector3(7f + side, 3f, 7f - side);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.UseUnscaledTime = true;
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 45f;
        ps.MaxParticles = 160;
        ps.StartLifetime = new FloatRange(1.2f, 1.8f);
        ps.StartSpeed = new FloatRange(4f, 7f);
        ps.StartSize = new FloatRange(0.35f, 0.6f);
        ps.StartColor = new ColorRange(Confetti[0], Confetti[(side > 0 ? 1 : 2)]);
        ps.RotationSpeed = new FloatRange(-360f, 360f);
        ps.ColorOverLifetime = new ColorRange(Color.White, Color.White.WithAlpha(0.3f));
        ps.GravityModifier = 0.9f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.4f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }
}
