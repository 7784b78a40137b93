/*
 * Assembles the consent dialog in code and returns its GdprManager with the widgets assigned to
 * its fields. Build makes a full-screen canvas with a backdrop, then three steps: Card makes each
 * shell, and Title, Paragraph, WideButton and SwitchRow fill it. Those helpers append their texts
 * to one shared list, which Build hands to the manager and then walks to attach translation keys.
 * The steps are left inactive, so no card shows until its step is activated. Partner buttons are
 * not created up front: Build passes on a template that makes one per copy.
 */
using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Builds the consent dialog under the services hub: a dimmed canvas above the HUD and its menus with three cards
/// (accept or see the choices; what is used and the partners' privacy pages; the two switches). Layout units are
/// those of the reference canvas (2688 high, Y down).
/// </summary>
public static class GdprBuilder
{
    /// <summary>Above the HUD, its menus and the key help: the dialog is the one thing to answer while it is up.</summary>
    public const int SortOrder = 70;

    /// <summary>
    /// Width of the three cards and, less 160, of a partner button: 1100 - 160 = 940, which equals
    /// the width of the step 2 grid that holds those buttons.
    /// </summary>
    public const float CardWidth = 1100f;
    public const float PartnerHeight = 104f;

    /// <summary>
    /// Tints for normal, hover, pressed and disabled, in that order. White leaves the button's own
    /// colour as it is, and 1.12 brightens it. The values equal HudWidgets.ButtonColors but are
    /// held separately, so a change there does not reach this dialog.
    /// </summary>
    private static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(1.12f, 1.12f, 1.12f), new Color(0.75f, 0.75f, 0.78f), new Color(0.62f, 0.62f, 0.66f, 0.75f));

    private static readonly Color Body = new(0.84f, 0.87f, 0.95f);
    private static readonly Color Soft = new(0.66f, 0.7f, 0.82f);

    /// <summary>
    /// The manager goes on an outer object and the canvas on its child, so the canvas can be hidden
    /// while the manager's object stays active. Creation order matters for drawing: the backdrop is
    /// made before the steps, so the cards lie over it.
    /// </summary>
    public static GdprManager Build(World w, Transform hub)
    {
        var go = w.CreateObject("GdprManager", hub);
        var canvasGo = w.CreateObject("Canvas", go.Transform);
        var root = canvasGo.AddComponent<RectTransform>();
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        canvasGo.AddComponent<Canvas>().SortOrder = SortOrder;
        // Takes every press while the dialog is up, so nothing reaches the field or the HUD below.
        Ui.CreateStretched(w, root, "Backdrop").AddImage(HudStyle.Dim with { A = 0.72f });
        // Filled by the helpers as they run. The switches' "On" captions and the partner buttons'
        // texts are not added, so the translation loop at the end does not touch them.
        var texts = new List<Text>();

        // Step 1: the short question.
        var (step1, card1) = Card(w, root, "Step1", 1120f);
        Title(w, card1, "We value your privacy", texts);
        Paragraph(w, card1, "Message",
            "[GAME] is free to play: ads pay for it.\n\n" +
            "With your consent, the ads you see can be chosen to suit you, and anonymous statistics about how you play " +
            "help us make [GAME] better.\n\nYou can change your mind at any time from the settings.",
            top: 220, height: 520, texts);
        var bS1Accept = WideButton(w, card1, "bS1Accept", "Accept all", HudStyle.Green, bottom: 200, texts);
        var bS1No = WideButton(w, card1, "bS1No", "See my choices", HudStyle.PanelLight, bottom: 50, texts);

        // Step 2: what is used, and the partners' own pages.
        var (step2, card2) = Card(w, root, "Step2", 1500f);
        Title(w, card2, "How [GAME] uses data", texts);
        Paragraph(w, card2, "Message",
            "Your progress and settings stay on this computer. An advertising identifier and how you play may be used " +
            "by the partners below to choose and measure ads. Read their privacy policies:",
            top: 200, height: 270, texts);
        // The grid spans 490 to 1130 below the card's top, just clear of the first button, whose
        // top edge is at 1500 - 200 - 130 = 1170. Five partner rows fit (5 * 104 + 4 * 22 = 608 of
        // 640); a sixth would need 734 and run over the buttons, so the card has to grow with the
        // list.
        var grid = Ui.Create(w, card2, "gridPrivacies", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 490), new Vector2(-160, 640));
        var group = grid.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 22f;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        // Height is controlled but not expanded, so each row keeps its preferred height and a
        // short list leaves free space instead of stretching its buttons.
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        var bS2Accept = WideButton(w, card2, "bS2Accept", "Accept all", HudStyle.Green, bottom: 200, texts);
        var bS2Next = WideButton(w, card2, "bS2Next", "Manage my choices", HudStyle.PanelLight, bottom: 50, texts);

        // Step 3: the two switches.
        var (step3, card3) = Card(w, root, "Step3", 1230f);
        Title(w, card3, "Your choices", texts);
        // The rows are 270 high, so they cover 230 to 500 and 540 to 810. The button below starts
        // at 1230 - 200 - 130 = 900.
        var togAnalytics = SwitchRow(w, card3, "togAnalytics", 230f, "Analytics",
            "Anonymous statistics about how [GAME] is played.", texts);
        var togAds = SwitchRow(w, card3, "togAds", 540f, "Personalised ads",
            "Ads chosen from your interests. Without it, you still see ads, chosen at random.", texts);
        var bS3Accept = WideButton(w, card3, "bS3Accept", "Confirm my choices", HudStyle.Green, bottom: 200, texts);
        var bS3Back = WideButton(w, card3, "bS3Back", "Back", HudStyle.PanelLight, bottom: 50, texts);

        // Added once the widgets exist, but its fields are still unset at this point and are
        // filled by the assignments that follow.
        var gdpr = go.AddComponent<GdprManager>();
        gdpr.canvas = canvasGo;
        gdpr.step1 = step1;
        gdpr.step2 = step2;
        gdpr.step3 = step3;
        gdpr.bS1Accept = bS1Accept;
        gdpr.bS1No = bS1No;
        gdpr.bS2Accept = bS2Accept;
        gdpr.bS2Next = bS2Next;
        gdpr.bS3Accept = bS3Accept;
        gdpr.bS3Back = bS3Back;
        gdpr.togAnalytics = togAnalytics;
        gdpr.togAds = togAds;
        gdpr.gridPrivacies = grid;
        // Hands over the recipe, not an object: the lambda inside builds a new button each time
        // the template is used.
        gdpr.pfBPrivacy = PartnerButton();
        gdpr.texts = texts.ToArray();
        // Translated takes the text's current value as its key, so it has to run after the wording
        // is set. The key is the whole English string, [GAME] tag and line breaks included:
        // editing a sentence above also changes the key that the language tables must hold.
        foreach (var t in texts) HudWidgets.Translated(t);
        return gdpr;
    }

    /// <summary>A partner's privacy button: its label is set by the dialog when it adds the copy.</summary>
    private static Template PartnerButton() => new DelegateTemplate("pfBPrivacy", (w, parent) =>
    {
        var rt = Ui.Create(w, parent?.GameObject.GetComponent<RectTransform>(), "pfBPrivacy",
            Vector2.Zero, Vector2.Zero, new Vector2(CardWidth - 160, PartnerHeight));
        // The grid sizes its children by preferred height, so this value, not the rect's own
        // height, is what keeps a row at 104.
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = PartnerHeight;
        var image = rt.AddImage(new Color(0.16f, 0.19f, 0.28f));
        image.CornerRadius = 26f;
        var outline = rt.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1f, 0.8f, 0.26f, 0.45f);
        outline.EffectDistance = new Vector2(2, 2);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.FadeDuration = 0.08f;
        var label = Ui.CreateStretched(w, rt, "Label", 40, 0, 110, 0).AddText("", 40f, Color.White, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        label.Wrap = false;
        // The partner's name is set when the dialog adds the copy; its element then follows the language.
        label.GameObject.AddComponent<I18nElement>();
        var arrow = Ui.CreateStretched(w, rt, "Open", 0, 0, 36, 0).AddText("privacy >", 32f, HudStyle.Gold, TextAnchor.MiddleRight);
        // This caption is the same for every partner and is not in Build's list, so its key is
        // attached here, once per copy.
        HudWidgets.Translated(arrow);
        arrow.RaycastTarget = false;
        // A copy leaves here inactive and with an empty label, so an unnamed button is not shown.
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    });

    /// <summary>
    /// Makes one step: a full-screen holder with the card centred on it. It returns both because
    /// they serve different ends: the holder is what gets switched on and off, the card is what the
    /// other helpers fill. The holder has no image of its own, so presses beside the card land on
    /// the backdrop.
    /// </summary>
    private static (GameObject Step, RectTransform Card) Card(World w, RectTransform root, string name, float height)
    {
        var step = Ui.CreateStretched(w, root, name);
        var card = Ui.Create(w, step, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        var image = card.AddImage(HudStyle.Panel with { A = 0.99f });
        image.CornerRadius = 60f;
        var shadow = card.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = HudStyle.Shadow;
        shadow.EffectDistance = new Vector2(0, 12);
        var outline = card.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(1, 1, 1, 0.12f);
        outline.EffectDistance = new Vector2(3, 3);
        step.GameObject.SetActive(false);
        return (step.GameObject, card);
    }

    /// <summary>
    /// Places the heading 60 below the card's top. The negative width is relative to the stretched
    /// anchors: -80 leaves 40 free on each side, so the heading follows the card's width.
    /// </summary>
    private static void Title(World w, RectTransform card, string value, List<Text> texts)
    {
        var rt = Ui.Create(w, card, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 60), new Vector2(-80, 120));
        var text = rt.AddText(value, 68f, HudStyle.Gold);
        text.Bold = true;
        text.RaycastTarget = false;
        texts.Add(text);
    }

    /// <summary>
    /// Top is the distance from the card's top edge, and the text keeps 80 free on each side. The
    /// height is fixed, so longer wording needs a larger height and whatever lies below it moved
    /// down.
    /// </summary>
    private static void Paragraph(World w, RectTransform card, string name, string value, float top, float height, List<Text> texts)
    {
        var rt = Ui.Create(w, card, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, top), new Vector2(-160, height));
        var text = rt.AddText(value, 42f, Body, TextAnchor.UpperLeft);
        text.RaycastTarget = false;
        texts.Add(text);
    }

    /// <summary>
    /// Bottom is the distance from the card's bottom edge to the button's, since Y runs down and
    /// the anchor and pivot are at 1. With a height of 130, the pair used on each card (50 and 200)
    /// leaves a gap of 200 - 50 - 130 = 20.
    /// </summary>
    private static Button WideButton(World w, RectTransform card, string name, string label, Color color, float bottom, List<Text> texts)
    {
        var rt = Ui.Create(w, card, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(0, -bottom), new Vector2(760, 130));
        var image = rt.AddImage(color);
        image.CornerRadius = 65f;
        var shadow = rt.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = HudStyle.Shadow;
        shadow.EffectDistance = new Vector2(0, 7);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.FadeDuration = 0.08f;
        var text = Ui.CreateStretched(w, rt, "Label").AddText(label, 50f, Color.White);
        text.Bold = true;
        text.RaycastTarget = false;
        texts.Add(text);
        return button;
    }

    /// <summary>A row with a bold name, a line of explanation and a switch on the right.</summary>
    private static Toggle SwitchRow(World w, RectTransform card, string name, float top, string title, string description, List<Text> texts)
    {
        var row = Ui.Create(w, card, name + "Row", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, top), new Vector2(-120, 270));
        row.AddImage(new Color(0.16f, 0.19f, 0.28f)).CornerRadius = 36f;
        // The right margin of 300 keeps both texts clear of the switch, which takes 220 plus a 50
        // inset, or 270.
        var head = Ui.CreateStretched(w, row, "Name", 40, 30, 300, 170).AddText(title, 50f, Color.White, TextAnchor.MiddleLeft);
        head.Bold = true;
        head.RaycastTarget = false;
        texts.Add(head);
        var line = Ui.CreateStretched(w, row, "Description", 40, 110, 300, 24).AddText(description, 36f, Soft, TextAnchor.UpperLeft);
        line.RaycastTarget = false;
        texts.Add(line);

        // The switch: a grey track, a green one shown while on, a white knob that slides, a caption under it.
        var sw = Ui.Create(w, row, name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f),
            new Vector2(-50, -20), new Vector2(220, 110));
        var track = sw.AddImage(HudStyle.PillGrey with { A = 0.55f });
        track.CornerRadius = 55f;
        var onTrack = Ui.CreateStretched(w, sw, "On").AddImage(HudStyle.Green);
        onTrack.CornerRadius = 55f;
        onTrack.RaycastTarget = false;
        // The knob's centre starts 55 left of the middle. With a radius of 45 its edge is at 100
        // of the track's half width of 110, leaving a rim of 10.
        var knob = Ui.Create(w, sw, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(-55, 0), new Vector2(90, 90));
        var knobImage = knob.AddImage(Color.White);
        knobImage.CornerRadius = 45f;
        knobImage.RaycastTarget = false;
        var caption = Ui.Create(w, sw, "State", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0),
            new Vector2(0, 8), new Vector2(220, 50)).AddText("On", 34f, Soft);
        caption.RaycastTarget = false;
        var toggle = sw.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = onTrack;
        // Starts switched on without raising the change event, so building the dialog does not
        // count as a choice by the player.
        toggle.SetIsOnWithoutNotify(true);
        var view = sw.GameObject.AddComponent<ConsentSwitch>();
        view.toggle = toggle;
        view.knob = knob;
        view.caption = caption;
        // Equals the knob's offset from the middle, so that both ends keep the same rim of 10.
        // Change it together with the knob's position and the track's width.
        view.travel = 55f;
        return toggle;
    }
}
