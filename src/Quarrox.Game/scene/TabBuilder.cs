/*
 * Assembles one tab of the tab bar: a holder of fixed design width that clips its children, a
 * button stretched inside it, and a round count bubble beside the button. Build creates the
 * visuals first, then adds the Tab component to the holder and hands it the button, the bubble,
 * the cards, the scroll content and the optional separator. The count text starts empty.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>One tab of the tab bar: its button with the group's accent and name, and the bubble counting what it can buy.</summary>
internal static class TabBuilder
{
    public const float TabWidth = 270f;

    // The tab's own colour is white: the tints carry the look, and the current tab (not pressable) shows gold.
    private static readonly ColorBlock TabColors = new(
        new Color(0.26f, 0.3f, 0.42f), new Color(0.34f, 0.39f, 0.53f), new Color(0.2f, 0.23f, 0.32f), HudStyle.Gold);

    public static Tab Build(World w, RectTransform bar, string name, Color accent, RectTransform content,
        RectTransform[] cards, GameObject? separator)
    {
        var holder = Ui.Create(w, bar, "Tab" + name, Vector2.Zero, Vector2.Zero, new Vector2(TabWidth, HudBuilder.TabBarHeight));
        holder.GameObject.AddComponent<ScaledWidth>().width = TabWidth;
        holder.GameObject.AddComponent<RectMask2D>();

        var btRt = Ui.CreateStretched(w, holder, "Button", 0, 16, 12, 0);
        var btImage = btRt.AddImage(Color.White);
        btImage.CornerRadius = 36f;
        var bt = btRt.GameObject.AddComponent<Button>();
        bt.TargetGraphic = btImage;
        bt.Colors = TabColors;
        bt.FadeDuration = 0.1f;
        var stripe = Ui.Create(w, btRt, "Accent", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(22, 0), new Vector2(18, 18));
        var stripeImage = stripe.AddImage(accent);
        stripeImage.CornerRadius = 9f;
        // The dot lies over the button, so it must not catch presses meant for it; the bubble and
        // its count are set the same way.
        stripeImage.RaycastTarget = false;
        var label = Label(w, btRt, "Label", name, 40f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 0, right: 10, bottom: 0);
        Shadowed(label, new Vector2(0, 3));
        label.GameObject.AddComponent<I18nElement>();

        // Parented to the holder, not the button, and pinned to its top right corner. The radius
        // of 29 is half of 58, which makes the square a circle.
        var bubbleRt = Ui.Create(w, holder, "Bubble", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0),
            Vector2.Zero, new Vector2(58, 58));
        var bubble = bubbleRt.AddImage(HudStyle.Red);
        bubble.CornerRadius = 29f;
        bubble.RaycastTarget = false;
        var tBubble = Ui.CreateStretched(w, bubbleRt, "Count").AddText("", 32f, Color.White);
        tBubble.Bold = true;
        tBubble.RaycastTarget = false;
        // A longer count shrinks from 32 down to 18 on one line to stay inside the bubble.
        tBubble.BestFit = true;
        tBubble.MinSize = 18f;
        tBubble.MaxSize = 32f;
        tBubble.Wrap = false;

        // The fields are filled after AddComponent returns, so code that runs inside that call
        // can't rely on them.
        var tab = holder.GameObject.AddComponent<Tab>();
        tab.scrollRectTransform = content;
        tab.separator = separator;
        tab.buttons = cards;
        tab.iBubble = bubble;
        tab.tBubble = tBubble;
        tab.bt = bt;
        return tab;
    }
}
