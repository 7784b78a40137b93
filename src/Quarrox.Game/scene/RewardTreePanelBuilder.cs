using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The reward tree's panel (a "coming soon" card until the tree itself is built), shown while its menu is open.</summary>
internal static class RewardTreePanelBuilder
{
    public static void Build(World w, GameObject menusGo, RectTransform menus)
    {
        var tree = Dialog(w, menus, "RewardTreePanel", "Reward tree",
            "Gifts for playing every day are on their way. Coming soon!", "Back", HudStyle.PanelLight, out var bBack, out _);
        bBack.OnClick.AddListener(() =>
        {
            var game = menusGo.GetComponent<MenuMirror>()!.game;
            game.menuReward?.Hide();
            game.menuGame.Display();
        });
        var treeMirror = menusGo.AddComponent<MenuMirror>();
        treeMirror.panel = tree;
        treeMirror.menu = g => g.menuReward;
        tree.SetActive(false);
    }
}
