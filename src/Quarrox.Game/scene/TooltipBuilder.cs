/*
 * Builds a canvas of its own holding one rounded panel with a text in it, hands both to a Tooltip
 * component on the canvas object, and returns that component with the panel hidden.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>The hover tooltip of the upgrade cards, on its own layer above the menus.</summary>
internal static class TooltipBuilder
{
    public static Tooltip Build(World w, GameObject gameGo)
    {
        var tipGo = w.CreateObject("Tooltip", gameGo.Transform);
        var tipCanvas = CanvasOn(tipGo, HudBuilder.TooltipSortOrder);
        var tipPanel = Ui.Create(w, tipCanvas, "Panel", Vector2.Zero, Vector2.Zero, new Vector2(Tooltip.WIDTH, 120));
        var tipImage = tipPanel.AddImage(new Color(0.08f, 0.1f, 0.16f, 0.96f));
        tipImage.CornerRadius = 28f;
        // The panel is drawn above the menus, so its image must not take the pointer from the card
        // being hovered.
        tipImage.RaycastTarget = false;
        Shadowed(tipImage, new Vector2(0, 6));
        var tipOutline = tipPanel.GameObject.AddComponent<Outline>();
        tipOutline.EffectColor = new Color(1f, 0.8f, 0.26f, 0.6f);
        tipOutline.EffectDistance = new Vector2(3, 3);
        var tipText = Label(w, tipPanel, "Text", "", 38f, Color.White, TextAnchor.MiddleCenter, bold: false,
            left: Tooltip.PADDING, top: Tooltip.PADDING, right: Tooltip.PADDING, bottom: Tooltip.PADDING);
        var tooltip = tipGo.AddComponent<Tooltip>();
        tooltip.panel = tipPanel;
        tooltip.text = tipText;
        // Only the panel is hidden. The Tooltip component sits on the parent object, which stays
        // active, because a component of a hidden object is not updated.
        tipPanel.GameObject.SetActive(false);
        return tooltip;
    }
}
