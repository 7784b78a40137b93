using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Platform;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Builds the advertising manager under the hub, with its own canvas: the banner's backdrop along the bottom edge and
/// the waiting screen (with its spinner) shown before a delayed interstitial. When the platform brings no ad
/// mediation, the local ad network of the content folder serves.
/// </summary>
public static class AdsBuilder
{
    /// <summary>Over the HUD and its menus, under the ads themselves.</summary>
    public const int AdsSortOrder = 900;

    public static AdsManager Build(World w, GameObject hubGo)
    {
        w.Services.Ads ??= LocalAdNetwork.FromContent(w);

        var go = w.CreateObject("AdsManager", hubGo.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().SortOrder = AdsSortOrder;

        // The backdrop fills the strip the HUD leaves free under its bottom panel.
        var banner = Ui.Create(w, rt, "iBanner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            Vector2.Zero, new Vector2(0, MenuGame.BANNER_OFFSET));
        var iBanner = banner.AddImage(new Color(0.07f, 0.08f, 0.13f, 1f));

        var overlay = Ui.CreateStretched(w, rt, "iInterstitial");
        var iInterstitial = overlay.AddImage(new Color(0.02f, 0.03f, 0.06f, 0.85f));
        var loader = Ui.Create(w, overlay, "iLoader", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        var iLoader = loader.AddImage(HudStyle.Gold, HudStyle.Rotate);
        iLoader.PreserveAspect = true;
        iLoader.RaycastTarget = false;

        var ads = go.AddComponent<AdsManager>();
        ads.iBanner = iBanner;
        ads.iInterstitial = iInterstitial;
        ads.iLoader = iLoader;
        return ads;
    }
}
