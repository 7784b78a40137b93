using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The settings panel: sound, music and vibration toggles (those the configuration offers), the language button
/// with the current flag, the data-privacy entry into the consent flow, the close button and the version line, whose
/// quick double tap opens the ad network's debugging screen. Settings are read and written at each tap; the panel
/// keeps no copy.
/// </summary>
public class SettingManager : BaseManager
{
    public static readonly Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Seconds of game time within which a second tap on the version line opens the debugging screen.</summary>
    public const float DOUBLE_TAP_SECONDS = 0.3f;

    public Button? bClose;
    public Button? bDataPrivacy;
    public Button? bSoundEffect;
    public Button? bSoundMusic;
    public Button? bVibration;
    public GameObject? panelBts;
    public Button? bLang;
    public Text? tVersion;
    public Button? bVersion;

    /// <summary>The display choices of the platform (antialiasing); its toggle is shown only when there are some.</summary>
    public Button? bAntialiasing;
    public Text? tAntialiasingNote;
    public Text? tAntialiasingState;

    /// <summary>How amounts are written: each press moves to the next notation; the row shows its name and an example.</summary>
    public Button? bNotation;
    public Text? tNotationState;
    public Text? tNotationExample;

    private float _versionLastClick;
    private Quarrox.Engine.Platform.IDisplayOptions? _display;

    /// <summary>Times the debugging screen was asked for from this panel.</summary>
    public int DebuggerOpened { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    private LVDataManager? Data => lvManager?.dataManager;
    private LVConfig? Config => lvManager?.lvConfig;
    private I18nManager? I18n => lvManager?.i18nManager;

    protected override void Awake()
    {
        base.Awake();
        var config = Config ?? new LVConfig();
        SetShown(bSoundEffect, config.SoundEffect);
        SetShown(bSoundMusic, config.SoundMusic);
        SetShown(bVibration, config.Vibration);
        SetShown(bLang, false);
        _display = World.Services.Display;
        SetShown(bAntialiasing, _display is { IsSupported: true });
        if (tVersion != null) tVersion.Value = VersionLine();
        bVersion?.OnClick.AddListener(OnVersionClick);
    }

    /// <summary>"v" + version + "  sdk" + services version, and " (sample)" when the player has one.</summary>
    public string VersionLine()
    {
        string line = "v" + World.Services.Application.Version + "  sdk" + LVConfig.VERSION;
        string sample = lvManager?.abTestingManager?.GetSample() ?? "";
        if (sample.Length > 0) line += " (" + sample + ")";
        return line;
    }

    protected override void Start()
    {
        var i18n = I18n;
        if (i18n?.i18NResourcesManager != null && i18n.i18NResourcesManager.Codes.Count > 1 && bLang != null)
        {
            SetShown(bLang, true);
            ShowFlag();
            bLang.OnClick.AddListener(() =>
            {
                I18n?.NextLanguages();
                ShowFlag();
                UpdateIHM();
            });
        }
        if (panelBts != null)
            panelBts.SetActive(IsShown(bSoundEffect) || IsShown(bSoundMusic) || IsShown(bVibration) || IsShown(bLang));

        bClose?.OnClick.AddListener(Hide);
        bDataPrivacy?.OnClick.AddListener(OpenDataPrivacy);
        bSoundEffect?.OnClick.AddListener(() =>
        {
            Data?.ToggleSoundEffect();
            UpdateIHM();
        });
        bSoundMusic?.OnClick.AddListener(() =>
        {
            Data?.ToggleSoundMusic();
            lvManager?.soundManager?.CheckStartStopMusic();
            UpdateIHM();
        });
        bVibration?.OnClick.AddListener(() =>
        {
            Data?.ToggleVibration();
            // Felt only when vibration is now on: the vibration manager reads the setting.
            lvManager?.vibrationManager?.LightImpact(0.03f, "");
            UpdateIHM();
        });
        bNotation?.OnClick.AddListener(() =>
        {
            var forms = NumberForms.Of(World);
            forms.Set(NumberForms.Next(forms.Notation));
            UpdateIHM();
        });
        bAntialiasing?.OnClick.AddListener(() =>
        {
            if (_display == null) return;
            _display.Antialiasing = !_display.Antialiasing;
            UpdateIHM();
        });
        UpdateIHM();
    }

    /// <summary>Opens the panel.</summary>
    public void Show()
    {
        GameObject.SetActive(true);
        UpdateIHM();
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Tints each offered toggle by its stored setting.</summary>
    public void UpdateIHM()
    {
        var config = Config;
        var data = Data;
        if (config == null || data == null) return;
        if (config.SoundEffect) Tint(bSoundEffect, data.GetSoundEffect());
        if (config.SoundMusic) Tint(bSoundMusic, data.GetSoundMusic());
        if (config.Vibration) Tint(bVibration, data.GetVibration());
        var notation = NumberForms.Of(World).Notation;
        if (tNotationState != null) tNotationState.Value = I18nManager.Tr(this, NotationName(notation));
        if (tNotationExample != null) tNotationExample.Value = NOTATION_EXAMPLE.ToShort(notation);
        if (_display is { IsSupported: true })
        {
            Tint(bAntialiasing, _display.Antialiasing);
            if (tAntialiasingState != null) tAntialiasingState.Value = I18nManager.Tr(this, _display.Antialiasing ? "On" : "Off");
            SetShown(tAntialiasingNote?.GameObject, _display.Antialiasing != _display.AntialiasingInUse);
        }
    }

    /// <summary>The amount the notation row writes as its example: 12.3M, 1.23e7, 12.3e6.</summary>
    public const ulong NOTATION_EXAMPLE = 12_300_000;

    public static string NotationName(NumberNotation n) => n switch
    {
        NumberNotation.Scientific => "Scientific",
        NumberNotation.Engineering => "Engineering",
        _ => "Short",
    };

    private void OpenDataPrivacy()
    {
        var gdpr = lvManager?.gdprManager;
        if (gdpr is { IsAlive: true }) gdpr.DisplayGDPR();
        else World.Log.Warning("[Settings] no consent dialog in this build");
    }

    private void OnVersionClick()
    {
        float now = Time.Time;
        if (now - _versionLastClick < DOUBLE_TAP_SECONDS)
        {
            DebuggerOpened++;
            lvManager?.adsManager?.ShowMediationDebugger();
        }
        _versionLastClick = now;
    }

    private void ShowFlag()
    {
        var flag = FlagImage();
        if (flag != null && I18n != null) flag.Sprite = I18n.GetCurrentStrite();
    }

    private Image? FlagImage()
    {
        if (bLang == null) return null;
        var t = bLang.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var img = t.GetChild(i).GameObject.GetComponent<Image>();
            if (img != null && t.GetChild(i).GameObject.Name == "Flag") return img;
        }
        return null;
    }

    /// <summary>The flag sprite the language button shows.</summary>
    public string? FlagSprite => FlagImage()?.Sprite;

    private static void Tint(Button? button, bool on)
    {
        if (button?.TargetGraphic is { } g) g.Color = on ? COLOR_ON : COLOR_OFF;
    }

    private static void SetShown(Button? b, bool shown) => SetShown(b?.GameObject, shown);

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.ActiveSelf != shown) go.SetActive(shown);
    }

    private static bool IsShown(Button? b) => b != null && b.GameObject.ActiveSelf;
}
