using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The round menu buttons at the top corners of the HUD: settings on the left, the reward tree on the right.</summary>
internal static class MenuButtonsBuilder
{
    public static Button BuildSettings(World w, RectTransform root) =>
        RoundButton(w, root, "bSetting", new Vector2(0, 0), new Vector2(40, 84), 150f, HudStyle.PanelLight, HudStyle.Gear);

    /// <summary>The reward-tree button, with its attention marker, swaying on a holder.</summary>
    public static Button BuildRewardTree(World w, RectTransform root)
    {
        var holder = Ui.Create(w, root, "RewardTree", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            new Vector2(-40, 84), new Vector2(150, 150));
        var button = RoundButton(w, holder, "bRewardTree", new Vector2(0.5f, 0.5f), Vector2.Zero, 150f, HudStyle.Advert, HudStyle.Gift,
            markerFirst: true);
        var sway = holder.GameObject.AddComponent<TiltSway>();
        sway.child = button.GetComponent<RectTransform>();
        return button;
    }
}
