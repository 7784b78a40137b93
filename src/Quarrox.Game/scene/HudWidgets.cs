using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The HUD's building blocks, shared by every panel builder so new panels look like the old ones: a canvas layer,
/// a text label, a drop shadow, a round icon button, a wide text button and a dialog (backdrop, card, title,
/// message, one button). Units are those of the reference canvas (2688 high, Y down).
/// </summary>
internal static class HudWidgets
{
    /// <summary>Tints of the round and wide buttons: a little lighter on hover, darker pressed, faded when off.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.75f, 0.75f, 0.78f), new Color(0.62f, 0.62f, 0.66f, 0.75f));

    /// <summary>A layer covering the screen on <paramref name="go"/>, drawn above lower sort orders.</summary>
    public static RectTransform CanvasOn(GameObject go, int sortOrder)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return rt;
    }

    /// <summary>
    /// A text filling its parent less the margins; a negative top (or bottom) with a height pins the text to the
    /// other edge instead. Labels never catch the pointer.
    /// </summary>
    public static Text Label(World w, RectTransform parent, string name, string value, float size, Color color, TextAnchor alignment,
        bool bold, float left, float top, float right, float bottom, float height = 0f)
    {
        RectTransform rt;
        if (top < 0)
            rt = Ui.Create(w, parent, name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                new Vector2((left - right) / 2f, -bottom), new Vector2(-(left + right), height));
        else if (bottom < 0)
            rt = Ui.Create(w, parent, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
                new Vector2((left - right) / 2f, top), new Vector2(-(left + right), height));
        else
            rt = Ui.CreateStretched(w, parent, name, left, top, right, bottom);
        var text = rt.AddText(value, size, color, alignment);
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A coin icon and an amount centred together whatever the amount's width, <paramref name="top"/> units below the
    /// top of <paramref name="parent"/>; returns the amount's text.
    /// </summary>
    public static Text CoinRow(World w, RectTransform parent, float top, Vector2 size, float iconSize, float spacing,
        float fontSize, string initial = "0")
    {
        var row = Ui.Create(w, parent, "CoinsRow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, top), size);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = true;
        row.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var icon = Ui.Create(w, row, "Coin", Vector2.Zero, Vector2.Zero, new Vector2(iconSize, iconSize));
        icon.GameObject.AddComponent<LayoutElement>().PreferredWidth = iconSize;
        var iconImage = icon.AddImage(Color.White, HudStyle.Coin);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var text = Ui.Create(w, row, "tCoins", Vector2.Zero, Vector2.Zero, new Vector2(200, size.Y))
            .AddText(initial, fontSize, HudStyle.Gold, TextAnchor.MiddleLeft);
        text.Bold = true;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The HUD's drop shadow under <paramref name="g"/>, moved by <paramref name="offset"/>.</summary>
    public static void Shadowed(Graphic g, Vector2 offset)
    {
        var s = g.GameObject.AddComponent<Shadow>();
        s.EffectColor = HudStyle.Shadow;
        s.EffectDistance = offset;
    }

    /// <summary>
    /// A round button of <paramref name="size"/> with an icon sprite, anchored (and pivoted) at
    /// <paramref name="anchor"/>. With <paramref name="markerFirst"/> it carries a pulsing red "!" marker as its first
    /// child (the HUD's "something waits here").
    /// </summary>
    public static Button RoundButton(World w, RectTransform parent, string name, Vector2 anchor, Vector2 position, float size,
        Color color, string icon, bool markerFirst = false)
    {
        var rt = Ui.Create(w, parent, name, anchor, anchor, anchor, position, new Vector2(size, size));
        var image = rt.AddImage(color);
        image.CornerRadius = size / 2f;
        Shadowed(image, new Vector2(0, 7));
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 1, 1, 0.2f);
        outline.EffectDistance = new Vector2(3, 3);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.FadeDuration = 0.08f;
        if (markerFirst)
        {
            // The attention marker: a red dot at the top right corner, the button's first child.
            var marker = Ui.Create(w, rt, "Attention", new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f),
                new Vector2(-18, 18), new Vector2(54, 54));
            var dot = marker.AddImage(HudStyle.Red);
            dot.CornerRadius = 27f;
            dot.RaycastTarget = false;
            var bang = Ui.CreateStretched(w, marker, "Label").AddText("!", 38f, Color.White);
            bang.Bold = true;
            bang.RaycastTarget = false;
            var pulse = rt.GameObject.AddComponent<Pulse>();
            pulse.target = marker;
        }
        var iconRt = Ui.CreateStretched(w, rt, "Icon", size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        var iconImage = iconRt.AddImage(Color.White, icon);
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// A wide pill button with a bold white label, placed like <see cref="Ui.Create(World, RectTransform?, string, Vector2, Vector2, Vector2, Vector2, Vector2)"/>
    /// (anchors, pivot, position, size). The label is the button's child "Label".
    /// </summary>
    public static Button TextButton(World w, RectTransform parent, string name, string label, Color color,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, float fontSize = 56f)
    {
        var btRt = Ui.Create(w, parent, name, anchorMin, anchorMax, pivot, position, size);
        var btImage = btRt.AddImage(color);
        btImage.CornerRadius = size.Y / 2f;
        Shadowed(btImage, new Vector2(0, 8));
        var button = btRt.GameObject.AddComponent<Button>();
        button.TargetGraphic = btImage;
        button.Colors = ButtonColors;
        button.FadeDuration = 0.08f;
        var text = Ui.CreateStretched(w, btRt, "Label").AddText(label, fontSize, Color.White);
        text.Bold = true;
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// A dimmed backdrop over the whole layer with a centred card: the title, an optional message with a "coming
    /// soon" tag, and one wide button at the bottom. Returns the backdrop (the panel to show and hide); the card is
    /// <paramref name="body"/>, for the panel's own content.
    /// </summary>
    public static GameObject Dialog(World w, RectTransform canvas, string name, string title,
        string buttonLabel, Color buttonColor, out Button button, out RectTransform body)
    {
        (var backdrop, body) = ModalCard(w, canvas, new Vector2(960, 760), name: name);
        Translated(Label(w, body, "Title", title, 76f, Color.White, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 60, right: 40, bottom: -1, height: 120));
        button = Translated(TextButton(w, body, "Button", buttonLabel, buttonColor, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(460, 140)));
        return backdrop.GameObject;
    }

    /// <summary>
    /// A panel that holds the player's attention: a dimmed layer over everything below it (it takes every press) and
    /// on it the rounded, shadowed card, centred (moved by <paramref name="offset"/>); <paramref name="corner"/> and
    /// <paramref name="outline"/> for the few panels drawn otherwise.
    /// </summary>
    public static (RectTransform Backdrop, RectTransform Card) ModalCard(World w, RectTransform parent, Vector2 size,
        Vector2 offset = default, string name = "Backdrop", string cardName = "Card", float corner = 60f, bool outline = true)
    {
        var backdrop = Ui.CreateStretched(w, parent, name);
        backdrop.AddImage(HudStyle.Dim);
        var card = Ui.Create(w, backdrop, cardName, new Vector2(0.5f, 0.5f), offset, size);
        var image = card.AddImage(HudStyle.Panel with { A = 0.98f });
        image.CornerRadius = corner;
        Shadowed(image, new Vector2(0, 12));
        if (outline)
        {
            var edge = card.GameObject.AddComponent<Outline>();
            edge.EffectColor = new Color(1, 1, 1, 0.12f);
            edge.EffectDistance = new Vector2(3, 3);
        }
        return (backdrop, card);
    }

    /// <summary>Lets <paramref name="text"/> shrink down to <paramref name="min"/> when a language's words do not fit at full size.</summary>
    public static Text FitBetween(this Text text, float min, float max)
    {
        text.BestFit = true;
        text.MinSize = min;
        text.MaxSize = max;
        return text;
    }

    /// <summary>A text shown in the player's language: what it shows now is its key in the tables.</summary>
    public static Text Translated(Text text)
    {
        text.GameObject.AddComponent<I18nElement>().key = text.Value;
        return text;
    }

    /// <summary>A button whose label is shown in the player's language.</summary>
    public static Button Translated(Button button)
    {
        Translated(button.Transform.GetChild(0).GameObject.GetComponent<Text>()!);
        return button;
    }
}
