using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// Builds the HUD and the panels drawn over it, as a scene file would, one builder per panel: the coin counters,
/// the settings and reward-tree buttons, the camera buttons, the bottom panel with the tab bar and the scrolled row
/// of upgrade cards, then the menus' panels, the hover tooltip and the key help, each on its own layer. The shared
/// pieces (labels, buttons, dialogs) are in <see cref="HudWidgets"/>. Layout units are those of the reference canvas
/// (2688 high, Y down).
/// </summary>
public static class HudBuilder
{
    public const int HudSortOrder = 10;
    public const int MenuSortOrder = 40;
    public const int TooltipSortOrder = 50;
    public const int HelpSortOrder = 60;

    public const float PanelHeight = 650f;
    public const float TabBarHeight = 112f;

    /// <summary>Builds the HUD under <paramref name="gameGo"/>; returns it with every field wired.</summary>
    public static MenuGame Build(World w, GameObject gameGo, ButtonsRecord buttons, GameSceneOptions options)
    {
        var hudGo = w.CreateObject("MenuGame", gameGo.Transform);
        var root = CanvasOn(hudGo, HudSortOrder);

        var (tCoins, tCoinsTotal) = CoinCounterBuilder.Build(w, root);
        var (bonusSpeed, bonusCoins, sun) = BoostsBuilder.Build(w, root);
        var bSetting = MenuButtonsBuilder.BuildSettings(w, root);
        var bRewardTree = MenuButtonsBuilder.BuildRewardTree(w, root);
        var bStatistics = StatisticsBuilder.BuildButton(w, root);
        var bonusesReward = BonusesPanelBuilder.Build(w, root);

        var panel = BuildBottomPanel(w, root);
        var (bZoomPlus, bZoomMinus, bRotate) = CameraButtonsBuilder.Build(w, panel);
        var bonuses = UpgradeRowBuilder.Build(w, panel, buttons, options);

        // Menus over the HUD: the reward tree (the win menu and the settings panel have their own builders).
        var menusGo = w.CreateObject("MenuPanels", gameGo.Transform);
        var menus = CanvasOn(menusGo, MenuSortOrder);
        gameGo.GetComponent<Game>()!.menuReward = RewardTreePanelBuilder.Build(w, menus);
        TooltipBuilder.Build(w, gameGo);
        var help = HelpOverlayBuilder.Build(w, gameGo);
        StatisticsBuilder.BuildKeeper(w, gameGo);
        var statistics = StatisticsBuilder.BuildPanel(w, gameGo);

        // Added last so its click listeners follow the buttons' own purchase handlers, which register when each
        // button first runs: a speed refresh then sees the level just bought.
        var hud = hudGo.AddComponent<MenuGame>();
        hud.bonusSpeed = bonusSpeed;
        hud.bonusCoins = bonusCoins;
        hud.bonusesReward = bonusesReward;
        hud.sun = sun;
        hud.tCoins = tCoins;
        hud.tCoinsTotal = tCoinsTotal;
        hud.bSetting = bSetting;
        hud.bRewardTree = bRewardTree;
        hud.bZoomPlus = bZoomPlus;
        hud.bZoomMinus = bZoomMinus;
        hud.bRotate = bRotate;
        hud.rtPanelButtons = panel;
        hud.helpOverlay = help;
        hud.bStatistics = bStatistics;
        hud.statisticsPanel = statistics;
        foreach (var (name, bonus) in bonuses)
        {
            var field = typeof(MenuGame).GetField(name)
                ?? throw new InvalidOperationException($"Tuning/Buttons names '{name}', which the HUD does not have");
            field.SetValue(hud, bonus);
        }
        return hud;
    }

    /// <summary>The rounded panel along the bottom edge that holds the camera buttons and the row of upgrades.</summary>
    private static RectTransform BuildBottomPanel(World w, RectTransform root)
    {
        var panel = Ui.Create(w, root, "PanelButtons", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            Vector2.Zero, new Vector2(0, PanelHeight));
        panel.OffsetMin = new Vector2(0, -PanelHeight);
        panel.OffsetMax = Vector2.Zero;
        var panelBack = Ui.CreateStretched(w, panel, "Back", 16, 0, 16, 0);
        var panelImage = panelBack.AddImage(HudStyle.Panel);
        panelImage.CornerRadius = 56f;
        Shadowed(panelImage, new Vector2(0, 10));
        return panel;
    }
}
