using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;
using static Quarrox.Game.HudWidgets;

namespace Quarrox.Game;

/// <summary>
/// Builds the settings panel under the services hub, inactive until the HUD opens it: a dimmed layer over the HUD
/// and its menus (under the consent dialog it opens) with a card holding the row of toggles and the language flag,
/// the display choice, the data-privacy and close buttons and the version line. Every text a player reads carries
/// an <see cref="I18nElement"/>. Layout units are those of the reference canvas (2688 high, Y down).
/// </summary>
internal static class SettingsPanelBuilder
{
    /// <summary>Over the HUD's menus (40), under the consent dialog (70) that its data-privacy button opens.</summary>
    public const int SortOrder = 45;

    public const float CardWidth = 1040f;
    public const float CardHeight = 1460f;
    public const float ToggleSize = 190f;
    public const float SlotWidth = 230f;

    private static readonly Color Caption = new(0.82f, 0.86f, 0.95f);
    private static readonly Color Soft = new(0.6f, 0.64f, 0.76f);

    public static SettingManager Build(World w, Transform hub)
    {
        var go = w.CreateObject("SettingManager", hub);
        var root = CanvasOn(go, SortOrder);
        // Takes every press while the panel is up, so nothing reaches the field or the HUD below.
        var (_, card) = ModalCard(w, root, new Vector2(CardWidth, CardHeight));
        // Laid out from the top, in one column short enough for a wide window's card.
        Translated(Label(w, card, "Title", "Settings", 76f, HudStyle.Gold, TextAnchor.MiddleCenter, bold: true,
            left: 40, top: 50, right: 40, bottom: -1, height: 110));

        // The toggles and the language button in a centred row: hidden ones take no room.
        var row = Ui.Create(w, card, "panelBts", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 190), new Vector2(-60, 320));
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.UpperCenter;
        group.Spacing = 14f;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var bSoundEffect = Toggle(w, row, "bSoundEffect", "Sprites/Settings/sound", "Sound");
        var bSoundMusic = Toggle(w, row, "bSoundMusic", "Sprites/Settings/music", "Music");
        var bVibration = Toggle(w, row, "bVibration", "Sprites/Settings/vibration", "Vibration");
        var bLang = Toggle(w, row, "bLang", "Sprites/I18n/EN", "Language");
        // The flag is the language button's own picture, found by name.
        bLang.TargetGraphic!.GameObject.Name = "Flag";

        // The display choice (a window's antialiasing), shown only where the platform offers it.
        var aaRt = Ui.Create(w, card, "bAntialiasing", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 530), new Vector2(860, 150));
        var aaImage = aaRt.AddImage(HudStyle.PanelLight);
        aaImage.CornerRadius = 40f;
        var aaIcon = Ui.Create(w, aaRt, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(24, 0), new Vector2(110, 110)).AddImage(Color.White, "Sprites/Settings/antialiasing");
        aaIcon.RaycastTarget = false;
        aaIcon.PreserveAspect = true;
        // The row is pressed as a whole; its icon carries the on and off tint, its right end says which.
        var bAntialiasing = aaRt.GameObject.AddComponent<Button>();
        bAntialiasing.TargetGraphic = aaIcon;
        bAntialiasing.Colors = new ColorBlock(Color.White, Color.White, new Color(0.85f, 0.85f, 0.85f), Color.White);
        bAntialiasing.FadeDuration = 0.06f;
        Translated(Label(w, aaRt, "Label", "Smooth edges", 50f, Color.White, TextAnchor.MiddleLeft, bold: true,
            left: 160, top: 0, right: 200, bottom: 0));
        var tAntialiasingState = Label(w, aaRt, "tAntialiasingState", "", 44f, HudStyle.Gold, TextAnchor.MiddleRight, bold: true,
            left: 560, top: 0, right: 40, bottom: 0);
        var tAntialiasingNote = Label(w, card, "tAntialiasingNote", "Applies from the next start", 36f, Soft,
            TextAnchor.MiddleCenter, bold: false, left: 60, top: 684, right: 60, bottom: -1, height: 56);
        Translated(tAntialiasingNote);
        tAntialiasingNote.GameObject.SetActive(false);

        var (bNotation, tNotationState, tNotationExample) = NotationRow(w, card);

        // The save as a file the player keeps, beside the consent dialog's button; the line under them says where the
        // file went.
        var bExportSave = Translated(TextButton(w, card, "bExportSave", "Export save", HudStyle.PanelLight, new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-10, 922), new Vector2(420, 140), 48f));
        bExportSave.Transform.GetChild(0).GameObject.GetComponent<Text>()!.FitBetween(30f, 48f);
        var tExportResult = Label(w, card, "tExportResult", "", 34f, Soft, TextAnchor.MiddleCenter, bold: false,
            left: 60, top: 1068, right: 60, bottom: -1, height: 90);
        tExportResult.Wrap = true;
        var export = bExportSave.GameObject.AddComponent<SaveExportButton>();
        export.button = bExportSave;
        export.tResult = tExportResult;
        var bDataPrivacy = Translated(TextButton(w, card, "bDataPrivacy", "Data privacy", HudStyle.PanelLight, new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(10, 922), new Vector2(420, 140), 48f));
        bDataPrivacy.Transform.GetChild(0).GameObject.GetComponent<Text>()!.FitBetween(30f, 48f);
        var bClose = Translated(TextButton(w, card, "bClose", "Close", HudStyle.Green, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0.5f, 0), new Vector2(0, 1172), new Vector2(760, 140), 56f));

        // The version line; it is also a button (a quick double tap opens the ad network's debugging screen).
        var tVersion = Label(w, card, "tVersion", "", 34f, Soft, TextAnchor.MiddleCenter, bold: false,
            left: 60, top: 1330, right: 60, bottom: -1, height: 80);
        tVersion.RaycastTarget = true;
        var bVersion = tVersion.GameObject.AddComponent<Button>();
        bVersion.TargetGraphic = tVersion;
        bVersion.Colors = new ColorBlock(Color.White, Color.White, new Color(0.8f, 0.8f, 0.8f), Color.White);

        var settings = go.AddComponent<SettingManager>();
        settings.bClose = bClose;
        settings.bDataPrivacy = bDataPrivacy;
        settings.bSoundEffect = bSoundEffect;
        settings.bSoundMusic = bSoundMusic;
        settings.bVibration = bVibration;
        settings.panelBts = row.GameObject;
        settings.bLang = bLang;
        settings.tVersion = tVersion;
        settings.bVersion = bVersion;
        settings.bAntialiasing = bAntialiasing;
        settings.tAntialiasingNote = tAntialiasingNote;
        settings.tAntialiasingState = tAntialiasingState;
        settings.bNotation = bNotation;
        settings.tNotationState = tNotationState;
        settings.tNotationExample = tNotationExample;
        go.SetActive(false);
        return settings;
    }

    /// <summary>The number notation: the row is pressed as a whole; its right end names the notation over an example.</summary>
    private static (Button, Text, Text) NotationRow(World w, RectTransform card)
    {
        var rt = Ui.Create(w, card, "bNotation", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 752), new Vector2(860, 150));
        var image = rt.AddImage(HudStyle.PanelLight);
        image.CornerRadius = 40f;
        var badge = Ui.Create(w, rt, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(24, 0), new Vector2(110, 110)).AddImage(HudStyle.Gold);
        badge.CornerRadius = 55f;
        badge.RaycastTarget = false;
        var badgeText = Ui.CreateStretched(w, badge.RectTransform, "Label", 6, 0, 6, 0).AddText("1e3", 40f, HudStyle.GoldDark);
        badgeText.Bold = true;
        badgeText.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = new ColorBlock(Color.White, new Color(1.08f, 1.08f, 1.08f), new Color(0.85f, 0.85f, 0.85f), Color.White);
        button.FadeDuration = 0.06f;
        Translated(Label(w, rt, "Label", "Numbers", 50f, Color.White, TextAnchor.MiddleLeft, bold: true,
            left: 160, top: 0, right: 400, bottom: 0));
        var state = Label(w, rt, "tNotationState", "", 44f, HudStyle.Gold, TextAnchor.MiddleRight, bold: true,
            left: 420, top: 14, right: 40, bottom: 70);
        state.BestFit = true;
        state.MinSize = 28f;
        state.MaxSize = 44f;
        state.Wrap = false;
        var example = Label(w, rt, "tNotationExample", "", 36f, Soft, TextAnchor.MiddleRight, bold: false,
            left: 420, top: 80, right: 40, bottom: 14);
        example.Wrap = false;
        return (button, state, example);
    }

    /// <summary>The interface language and its tables, under the hub; built before anything that shows a text.</summary>
    public static I18nManager BuildLanguages(World w, Transform hub)
    {
        var go = w.CreateObject("I18nManager", hub);
        var tables = go.AddComponent<I18nResourcesManager>();
        var manager = go.AddComponent<I18nManager>();
        manager.i18NResourcesManager = tables;
        return manager;
    }

    /// <summary>A round toggle picture with its caption under it; the picture is the tinted graphic.</summary>
    private static Button Toggle(World w, RectTransform row, string name, string sprite, string caption)
    {
        var slot = Ui.Create(w, row, name, Vector2.Zero, Vector2.Zero, new Vector2(SlotWidth, 320));
        slot.GameObject.AddComponent<LayoutElement>().PreferredWidth = SlotWidth;
        var disc = Ui.Create(w, slot, "Picture", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, 10), new Vector2(ToggleSize, ToggleSize));
        var image = disc.AddImage(Color.White, sprite);
        image.PreserveAspect = true;
        Shadowed(image, new Vector2(0, 7));
        var button = slot.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The tint tells on from off, so pressing darkens it a little and nothing else changes it.
        button.Colors = new ColorBlock(Color.White, Color.White, new Color(0.85f, 0.85f, 0.85f), Color.White);
        button.FadeDuration = 0.06f;
        Translated(Label(w, slot, "Caption", caption, 38f, Caption, TextAnchor.MiddleCenter, bold: true,
            left: 0, top: 220, right: 0, bottom: -1, height: 80));
        return button;
    }
}
