/*
 * Builds one pill with the coin icon, the large balance, and a smaller row beneath with the
 * caption and lifetime total. Build returns only the two amount texts, both starting at "0", for
 * the caller to update; the caption is left to its I18nElement.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The coin counters at the top of the HUD: the balance, and the lifetime total under it.</summary>
internal static class CoinCounterBuilder
{
    public static (Text Coins, Text Total) Build(World w, RectTransform root)
    {
        var pill = Ui.Create(w, root, "Coins", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 84), new Vector2(640, 196));
        var image = pill.AddImage(HudStyle.Panel);
        image.CornerRadius = 60f;
        Shadowed(image, new Vector2(0, 8));
        var coin = Ui.Create(w, pill, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(34, 0), new Vector2(124, 124));
        coin.AddImage(Color.White, HudStyle.Coin).PreserveAspect = true;
        var coins = Label(w, pill, "tCoins", "0", 84f, HudStyle.White, TextAnchor.MiddleLeft, bold: true,
            left: 178, top: 18, right: 30, bottom: 76);
        // Large balances shrink instead of wrapping: the box is 640 - 178 - 30 = 432 wide, and the
        // font may drop from 84 to 40.
        coins.BestFit = true;
        coins.MinSize = 40f;
        coins.MaxSize = 84f;
        coins.Wrap = false;
        // The caption's box ends where the amount begins; a longer translation shrinks to it.
        var caption = Label(w, pill, "TotalLabel", "TOTAL", 34f, new Color(0.7f, 0.74f, 0.85f), TextAnchor.MiddleLeft, bold: true,
            left: 180, top: 124, right: 352, bottom: 24);
        caption.BestFit = true;
        caption.MinSize = 20f;
        caption.MaxSize = 34f;
        caption.Wrap = false;
        caption.GameObject.AddComponent<I18nElement>();
        var total = Label(w, pill, "tCoinsTotal", "0", 38f, new Color(0.85f, 0.88f, 0.96f), TextAnchor.MiddleLeft,
            bold: false, left: 296, top: 122, right: 30, bottom: 22);
        total.Wrap = false;
        total.BestFit = true;
        total.MinSize = 22f;
        total.MaxSize = 38f;
        return (coins, total);
    }
}
