using Quarrox.Engine.Content;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The consent dialog, in three steps on its own canvas: (1) accept all or see the choices, (2) what is used and by
/// whom, with a button per partner's privacy policy, (3) the two switches (analytics, personalised ads) to confirm.
/// The choices are stored as GDPR_ANALYTICS1 and GDPR_ADS1.
/// </summary>
public class GdprManager : BaseManager
{
    public const string GAME_TAG = "[GAME]";

    public GameObject? canvas;
    public Template? pfBPrivacy;
    public RectTransform? gridPrivacies;
    public GameObject? step1;
    public GameObject? step2;
    public GameObject? step3;
    public Button? bS1Accept;
    public Button? bS1No;
    public Button? bS2Accept;
    public Button? bS2Next;
    public Button? bS3Accept;
    public Button? bS3Back;
    public Toggle? togAnalytics;
    public Toggle? togAds;
    public Text[] texts = Array.Empty<Text>();

    /// <summary>
    /// Whether the consent rules apply to this player. The advertising mediation says so once it starts; until
    /// then the player is asked, since a desktop game cannot tell where its player lives.
    /// </summary>
    public bool hasDataPrivacy = true;

    private Action? _action;
    private readonly List<Button> _partnerButtons = new();

    /// <summary>The partners listed, from the configuration.</summary>
    public LVConfig.Privacy[] privacies { get; private set; } = Array.Empty<LVConfig.Privacy>();

    public IReadOnlyList<Button> PartnerButtons => _partnerButtons;

    public bool IsOpen => canvas != null && canvas.ActiveSelf;

    /// <summary>The step on screen (1 to 3), 0 while the dialog is closed.</summary>
    public int CurrentStep =>
        !IsOpen ? 0 : step1 is { ActiveSelf: true } ? 1 : step2 is { ActiveSelf: true } ? 2 : step3 is { ActiveSelf: true } ? 3 : 0;

    private LVDataManager? Data => lvManager.dataManager;

    protected override void Awake()
    {
        base.Awake();
        privacies = lvManager.lvConfig.Privacies;
        Hide();
        var product = World.Services.Application.ProductName;
        foreach (var t in texts)
            if (t != null) t.Value = t.Value.Replace(GAME_TAG, product, StringComparison.Ordinal);
        bS1Accept?.OnClick.AddListener(AcceptAll);
        bS2Accept?.OnClick.AddListener(AcceptAll);
        bS1No?.OnClick.AddListener(() => ShowStep(2));
        bS2Next?.OnClick.AddListener(() => ShowStep(3));
        bS3Accept?.OnClick.AddListener(Confirm);
        bS3Back?.OnClick.AddListener(() => ShowStep(2));
    }

    protected override void Start()
    {
        // Built on the first frame rather than at creation: instantiating from a creation step would wake the rest
        // of the scene in the middle of this one.
        if (pfBPrivacy == null || gridPrivacies == null) return;
        foreach (var partner in privacies)
        {
            if (!partner.display) continue;
            var go = World.Instantiate(pfBPrivacy, gridPrivacies.Transform);
            go.SetActive(true);
            var label = go.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) I18nElement.Show(label, partner.label);
            var button = go.GetComponent<Button>();
            if (button == null) continue;
            string link = partner.link;
            button.OnClick.AddListener(() => OpenLink(link));
            _partnerButtons.Add(button);
        }
    }

    /// <summary>
    /// The settings' data-privacy entry: the consent dialog where the consent rules apply, otherwise the privacy
    /// policy in the browser (no consent changes).
    /// </summary>
    public void DisplayGDPR(Action? onClose = null)
    {
        if (!hasDataPrivacy)
        {
            OpenLink(lvManager.lvConfig.DATA_PRIVACY_URL);
            return;
        }
        Show(onClose);
    }

    /// <summary>Opens the dialog at step 1 with the switches showing the stored choices.</summary>
    public void Show(Action? action)
    {
        if (Data != null)
        {
            togAnalytics?.SetIsOnWithoutNotify(Data.GetGdprAnalytics());
            togAds?.SetIsOnWithoutNotify(Data.GetGdprAds());
        }
        _action = action;
        bool wasOpen = IsOpen;
        ShowStep(1);
        if (!wasOpen) OnDialogOpened();
    }

    public void ShowStep(int step)
    {
        step1?.SetActive(false);
        step2?.SetActive(false);
        step3?.SetActive(false);
        canvas?.SetActive(true);
        (step switch { 1 => step1, 2 => step2, _ => step3 })?.SetActive(true);
    }

    public void AcceptAll()
    {
        Data?.SetGdprAnalytics(true);
        Data?.SetGdprAds(true);
        Leave();
    }

    public void Confirm()
    {
        if (togAnalytics != null) Data?.SetGdprAnalytics(togAnalytics.IsOn);
        if (togAds != null) Data?.SetGdprAds(togAds.IsOn);
        Leave();
    }

    /// <summary>Escape: closes the dialog and keeps the choices stored before it opened.</summary>
    public bool OnEscape()
    {
        if (!IsOpen) return false;
        Leave();
        return true;
    }

    private void Leave()
    {
        if (!IsOpen) return;
        Hide();
        OnDialogClosed();
        var action = _action;
        _action = null;
        action?.Invoke();
    }

    private void Hide()
    {
        step1?.SetActive(false);
        step2?.SetActive(false);
        step3?.SetActive(false);
        canvas?.SetActive(false);
    }

    /// <summary>The dialog has just opened: the banner advert is hidden here while it is up.</summary>
    private void OnDialogOpened()
    {
        var ads = IsInit() ? lvManager.adsManager : null;
        _bannerWasShown = ads != null && ads.IsBannerEnabled && !ads.bannerHidden;
        if (_bannerWasShown) ads!.HideBanner(true);
        World.Log.Info("[GDPR] consent dialog opened");
    }

    // The banner was on screen when the dialog opened, so it comes back when the dialog closes.
    private bool _bannerWasShown;

    /// <summary>
    /// The dialog has just closed: the (possibly changed) ads consent goes to the mediation, and the banner advert
    /// hidden for the dialog is shown again here.
    /// </summary>
    private void OnDialogClosed()
    {
        var ads = World.Services.Ads;
        if (ads != null && ads.IsInitialized && Data != null)
        {
            ads.SetHasUserConsent(Data.GetGdprAds());
            ads.SetIsAgeRestrictedUser(false);
        }
        var adsManager = IsInit() ? lvManager.adsManager : null;
        if (_bannerWasShown && adsManager != null && adsManager.IsAlive) adsManager.HideBanner(false);
        _bannerWasShown = false;
        World.Log.Info("[GDPR] consent dialog closed");
    }

    /// <summary>Opens a partner's or the game's privacy page in the browser; a link that resolves to nothing is logged.</summary>
    public void OpenLink(string link)
    {
        var url = ResolveLink(link, World.Content, out var problem);
        if (url == null)
        {
            World.Log.Warning($"[GDPR] cannot open '{link}': {problem}");
            return;
        }
        World.Services.Urls.OpenUrl(url);
    }

    /// <summary>
    /// A web address (http or https) as it stands, or a file of the content folder ("Privacy/privacy.html#ads") as a
    /// file:// address. Anything else (other schemes, paths leaving the content folder) is refused: the address goes
    /// to the system's opener, which would run whatever it names.
    /// </summary>
    public static string? ResolveLink(string? link, ContentLibrary content, out string? problem)
    {
        problem = null;
        var text = (link ?? "").Trim();
        if (text.Length == 0)
        {
            problem = "no address configured";
            return null;
        }
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) return uri.AbsoluteUri;
            problem = $"only web addresses (http, https) or content files are opened, not '{uri.Scheme}:'";
            return null;
        }
        int hash = text.IndexOf('#');
        var path = hash < 0 ? text : text[..hash];
        var fragment = hash < 0 ? "" : text[hash..];
        string? onDisk;
        try
        {
            onDisk = content.ResolveOnDisk(path);
        }
        catch (ContentException e)
        {
            problem = e.Problem;
            return null;
        }
        if (onDisk == null)
        {
            problem = $"no content file '{path}'";
            return null;
        }
        return new Uri(onDisk).AbsoluteUri + fragment;
    }
}

/// <summary>Draws a consent switch: the knob slides to the side of its state and the caption says it.</summary>
public sealed class ConsentSwitch : LVBehaviour
{
    public Toggle toggle = null!;
    public RectTransform knob = null!;
    public Text? caption;
    public float travel = 80f;

    private bool? _shown;

    protected override void Update()
    {
        if (toggle == null || knob == null) return;
        bool on = toggle.IsOn;
        if (_shown == on) return;
        _shown = on;
        knob.AnchoredPosition = knob.AnchoredPosition with { X = on ? travel : -travel };
        if (caption != null) caption.Value = I18nManager.Tr(this, on ? "On" : "Off");
    }
}
