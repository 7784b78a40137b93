using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// Builds the no-network notice under the services hub: a dimmed layer over everything but the ads, with a card
/// saying what is wrong, a button that looks at the network again and one that plays on without it.
/// </summary>
public static class NoInternetBuilder
{
    /// <summary>Over the HUD, its menus and the consent dialog; under a full-screen ad.</summary>
    public const int SortOrder = 80;

    public static NoInternetManager Build(World w, Transform hub)
    {
        var go = w.CreateObject("NoInternetManager", hub);
        var canvasGo = w.CreateObject("Canvas", go.Transform);
        var root = CanvasOn(canvasGo, SortOrder);
        // The dialog's backdrop takes every press while the notice is up.
        Dialog(w, root, "Notice", "No internet", "Try again", HudStyle.Green, out var bRetry, out var card);
        card.SizeDelta = new Vector2(1000, 1000);
        bRetry.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -230);
        var message = Translated(Label(w, card, "Message",
            "Ads and rewards need a connection.\n\nCheck your network: this notice closes by itself as soon as you are " +
            "back online.",
            46f, new Color(0.84f, 0.87f, 0.95f), TextAnchor.MiddleCenter, bold: false, left: 80, top: 200, right: 80, bottom: 400));
        message.Wrap = true;
        var bOffline = Translated(TextButton(w, card, "bPlayOffline", "Play offline", HudStyle.PanelLight, new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(460, 140)));
        var manager = go.AddComponent<NoInternetManager>();
        manager.canvas = canvasGo;
        manager.bRetry = bRetry;
        manager.bPlayOffline = bOffline;
        return manager;
    }
}
