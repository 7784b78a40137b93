/*
 * Builds the ad panels in code and plays the ad that LocalAdNetwork hands over, while the network
 * keeps the units, the money and the outgoing events. Create builds all the panels hidden, and
 * OpenFullScreen, RefreshBanner and OpenDebugger later fill and show them. Each frame runs Update,
 * then the network's Tick, then Tick here, and last the network's dispatch of queued events. The
 * full-screen path shares _unit, _secondsLeft, _earned and _closable: OpenFullScreen resets them,
 * CountdownOver unlocks closing, and Close hands the unit back through OnClosed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Engine.Platform;

/// <summary>
/// The local ad network's panels, on a canvas above everything the game draws: the full-screen ad (its creative, a
/// countdown, a close button and, for a rewarded ad closed early, a confirmation), the banner strip and the debugging
/// screen. It also drives the network once a frame, on the real-time clock, so ads run on while game time is stopped.
/// </summary>
public sealed class LocalAdScreen : Component
{
    public const string CloseSprite = "Ads/close";
    /// <summary>
    /// The headline and body rows in BuildBanner are placed by fixed margins that fit this height,
    /// so a change here means new margins there.
    /// </summary>
    public const float BannerHeight = 210f;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 1f);
    private static readonly Color CardColor = new(0.11f, 0.13f, 0.2f, 1f);
    private static readonly Color Accent = new(1f, 0.8f, 0.26f);
    private static readonly Color Muted = new(0.74f, 0.78f, 0.88f);
    private static readonly Color AdPink = new(0.86f, 0.22f, 0.56f);

    private LocalAdNetwork _network = null!;
    /// <summary>
    /// The unit of the open full-screen ad: set by OpenFullScreen, cleared by Close, null in
    /// between. The network holds the same unit in its Showing until OnClosed.
    /// </summary>
    private AdUnitStatus? _unit;
    private float _secondsLeft;
    private float _duration;
    /// <summary>
    /// The whole second last written by Tick, so the countdown text is rebuilt once a second and
    /// not once a frame. -1 matches no real value and forces the next write.
    /// </summary>
    private int _shownSeconds = -1;
    /// <summary>
    /// Set when a rewarded countdown ends; from then on RequestClose closes without the
    /// confirmation.
    /// </summary>
    private bool _earned;
    private bool _closable;
    /// <summary>
    /// Real seconds until the debugging text is rebuilt; it runs down only while that screen is
    /// open.
    /// </summary>
    private float _debuggerRefresh;
    private readonly StringBuilder _debugText = new();

    // Full-screen ad.
    public GameObject fullScreen = null!;
    public Image creative = null!;
    public Text headline = null!;
    public Text body = null!;
    public Text countdown = null!;
    public Image progress = null!;
    public Text timerBadge = null!;
    public Button closeButton = null!;
    public Button creativeButton = null!;

    // Confirmation before a rewarded ad is closed early.
    public GameObject confirm = null!;
    public Button confirmClose = null!;
    public Button confirmResume = null!;

    // Banner.
    public RectTransform banner = null!;
    public Image bannerCreative = null!;
    public Text bannerHeadline = null!;
    public Text bannerBody = null!;
    public Button bannerButton = null!;

    // Debugging screen.
    public GameObject debugger = null!;
    public Text debuggerText = null!;
    public Button debuggerClose = null!;

    /// <summary>The format on screen, or null.</summary>
    public AdFormat? ShowingFormat => _unit?.Format;

    /// <summary>Real seconds before the reward (rewarded) or the close button (interstitial).</summary>
    public float SecondsLeft => _secondsLeft;

    /// <summary>The rewarded ad on screen has been watched to its reward.</summary>
    public bool RewardEarned => _earned;

    /// <summary>The close button can be pressed (an interstitial after its countdown; a rewarded ad at any time).</summary>
    public bool CanClose => _unit != null && _closable;

    /// <summary>
    /// The panel's own active flag is the only record of this state. Tick reads it to hold the
    /// countdown, so whatever hides the panel also lets the ad run on.
    /// </summary>
    public bool IsConfirmOpen => confirm.ActiveSelf;
    public bool IsDebuggerOpen => debugger.ActiveSelf;

    /// <summary>
    /// Called from the network's constructor, before the network's Screen property is set, so
    /// nothing in Build may reach for network.Screen. The click handlers read _network only when
    /// they are pressed.
    /// </summary>
    internal static LocalAdScreen Create(World world, LocalAdNetwork network)
    {
        var go = world.CreateObject("LocalAds");
        var root = go.AddComponent<RectTransform>();
        // Anchors at opposite corners with no size difference make the root cover its whole
        // parent.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;
        go.AddComponent<Canvas>().SortOrder = LocalAdNetwork.CanvasSortOrder;
        var screen = go.AddComponent<LocalAdScreen>();
        screen._network = network;
        screen.Build(world, root);
        return screen;
    }

    /// <summary>
    /// The network's Tick calls Tick below before it sends out its queued events, so a reward
    /// earned in this frame is also reported in this frame. Clicks and closings only queue their
    /// events, which wait for the next dispatch.
    /// </summary>
    protected internal override void Update() => _network.Tick();

    internal void Tick()
    {
        // The countdown stands still while the confirmation is open, so a player can't earn the
        // reward by leaving the question unanswered.
        if (_unit != null && !IsConfirmOpen && _secondsLeft > 0)
        {
            // Clamped at zero so that a long frame can't push the progress above 1 or show a
            // negative second.
            _secondsLeft = MathF.Max(0f, _secondsLeft - Time.UnscaledDeltaTime);
            // Must come before the text update below: the step to second 0 writes the final
            // message, which depends on the _earned and _closable that CountdownOver sets.
            if (_secondsLeft <= 0f) CountdownOver();
        }
        if (_unit != null)
        {
            // With 3.75 s left of 5 s the bar stands at 1 - 3.75 / 5 = 0.25. A duration of zero
            // gives a full bar instead of a division by zero.
            progress.FillAmount = _duration > 0 ? 1f - _secondsLeft / _duration : 1f;
            // Rounded up, so 3.75 s left reads as 4 and 0 appears only when the countdown is
            // really over.
            int whole = (int)MathF.Ceiling(_secondsLeft);
            if (whole != _shownSeconds)
            {
                _shownSeconds = whole;
                RefreshCountdown(whole);
            }
        }
        if (IsDebuggerOpen)
        {
            _debuggerRefresh -= Time.UnscaledDeltaTime;
            if (_debuggerRefresh <= 0f) RefreshDebugger();
        }
    }

    /// <summary>
    /// The unit must hold a creative. Show calls this only for a Ready unit, and FinishLoad makes a
    /// unit Ready only with a creative in place. Every field of the previous ad is reset here,
    /// before the panel is shown.
    /// </summary>
    internal void OpenFullScreen(AdUnitStatus unit, float seconds)
    {
        _unit = unit;
        _duration = seconds;
        _secondsLeft = seconds;
        _shownSeconds = -1;
        _earned = false;
        // A rewarded ad can always be closed (early, after a confirmation); an interstitial only after its countdown.
        _closable = unit.Format == AdFormat.Rewarded;
        var c = unit.Creative!;
        creative.Sprite = c.image;
        headline.Value = c.headline;
        body.Value = c.body;
        // Tick would hold the new ad's countdown if the confirmation were still marked as open.
        confirm.SetActive(false);
        fullScreen.SetActive(true);
        closeButton.GameObject.SetActive(_closable);
        timerBadge.GameObject.SetActive(!_closable);
        progress.FillAmount = 0f;
        // Writes the first text at once instead of waiting for Tick. It needs _unit, _earned and
        // _closable already set, since it returns without a unit and picks its wording by the
        // other two.
        RefreshCountdown((int)MathF.Ceiling(seconds));
    }

    /// <summary>
    /// Runs once per ad, from the Tick in which _secondsLeft reaches zero. A rewarded ad reports
    /// its reward here, not when it is closed; an interstitial only gains its close button.
    /// </summary>
    private void CountdownOver()
    {
        if (_unit == null) return;
        if (_unit.Format == AdFormat.Rewarded)
        {
            _earned = true;
            confirm.SetActive(false);
            _network.OnRewardEarned(_unit);
        }
        _closable = true;
        closeButton.GameObject.SetActive(true);
        timerBadge.GameObject.SetActive(false);
    }

    /// <summary>
    /// Writes both the sentence under the bar and the number in the corner. The wording follows the
    /// state and not the number: once _earned or _closable is set for its format, the seconds are
    /// left out of the sentence.
    /// </summary>
    private void RefreshCountdown(int seconds)
    {
        if (_unit == null) return;
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        if (_unit.Format == AdFormat.Rewarded)
            countdown.Value = _earned ? "Reward earned! Close the ad to collect it." : "Reward in " + s + " s";
        else
            countdown.Value = _closable ? "You can close the ad now." : "You can close the ad in " + s + " s";
        timerBadge.Value = s;
    }

    /// <summary>The close button: a rewarded ad closed before its reward asks first.</summary>
    public void RequestClose()
    {
        // An interstitial still counting down ignores the request, also when it comes from Escape
        // through Back.
        if (_unit == null || !_closable) return;
        if (_unit.Format == AdFormat.Rewarded && !_earned)
        {
            confirm.SetActive(true);
            return;
        }
        Close();
    }

    /// <summary>
    /// Closes without asking, with or without the reward; the confirmation's own button calls it
    /// directly, because RequestClose would only open the question again.
    /// </summary>
    private void Close()
    {
        var unit = _unit;
        if (unit == null) return;
        // Cleared before the network is told, so a second call finds no unit and does nothing.
        // OnClosed then sets the unit back to Idle, which lets it load again, and queues Hidden.
        _unit = null;
        confirm.SetActive(false);
        fullScreen.SetActive(false);
        _network.OnClosed(unit);
    }

    /// <summary>
    /// Takes one step per press, the debugging screen first and then the ad. It returns true
    /// whenever one of them is open, even if an interstitial can't be closed yet, so the press
    /// counts as handled.
    /// </summary>
    internal bool Back()
    {
        if (IsDebuggerOpen)
        {
            debugger.SetActive(false);
            return true;
        }
        if (_unit == null) return false;
        // Like a phone's back button: it leaves the confirmation (the ad plays on), otherwise it is the close button.
        if (IsConfirmOpen) confirm.SetActive(false);
        else RequestClose();
        return true;
    }

    /// <summary>
    /// Here y runs downwards: anchor 0 is the top edge and 1 the bottom, so 16 moves the strip down
    /// from the top and -24 lifts it off the bottom. A position that doesn't begin with "top", in
    /// upper or lower case, means the bottom.
    /// </summary>
    internal void PlaceBanner(string position)
    {
        bool top = position.StartsWith("top", StringComparison.OrdinalIgnoreCase);
        banner.AnchorMin = new Vector2(0, top ? 0 : 1);
        banner.AnchorMax = new Vector2(1, top ? 0 : 1);
        banner.Pivot = new Vector2(0.5f, top ? 0 : 1);
        banner.AnchoredPosition = new Vector2(0, top ? 16 : -24);
    }

    /// <summary>
    /// Hiding leaves the old picture and texts in place; they are written again from the unit's
    /// creative whenever the strip is asked to be visible. The network decides visibility and calls
    /// this after each show, hide and finished load.
    /// </summary>
    internal void RefreshBanner(AdUnitStatus unit, bool visible)
    {
        if (visible && unit.Creative is { } c)
        {
            bannerCreative.Sprite = c.image;
            bannerHeadline.Value = c.headline;
            bannerBody.Value = c.body;
        }
        if (banner.GameObject.ActiveSelf != visible) banner.GameObject.SetActive(visible);
    }

    internal void OpenDebugger()
    {
        debugger.SetActive(true);
        // Fills the text at once; otherwise the screen would open with the text of its last visit
        // until the timer ran out.
        RefreshDebugger();
    }

    /// <summary>
    /// Rebuilds the whole text in a reused builder and starts the next quarter-second wait. The
    /// invariant culture keeps the decimal point whatever the player's language: a revenue of 0.012
    /// reads $0.012000, a load time of 1.5 reads 1.5 s.
    /// </summary>
    private void RefreshDebugger()
    {
        _debuggerRefresh = 0.25f;
        var s = _network.Settings;
        var ci = CultureInfo.InvariantCulture;
        _debugText.Clear();
        _debugText.Append(ci, $"{s.networkName}: {(_network.IsInitialized ? "initialised" : "starting")}, country {s.countryCode}\n");
        _debugText.Append(ci, $"fill {s.fillRate:P0}, load {s.loadSeconds:0.##} s, display failures {s.displayFailureRate:P0}\n\n");
        if (_network.Units.Count == 0) _debugText.Append("No ad unit yet.\n");
        foreach (var u in _network.Units)
        {
            _debugText.Append(ci, $"{u.Format}  {u.Id}\n");
            _debugText.Append(ci, $"    {u.State}, {u.Impressions} shown, ${u.Revenue:0.000000}");
            if (u.LastError.Length > 0) _debugText.Append(ci, $", last: {u.LastError}");
            _debugText.Append('\n');
        }
        _debugText.Append(ci, $"\nRevenue so far: ${_network.TotalRevenue:0.000000}");
        debuggerText.Value = _debugText.ToString();
    }

    // ---- building ----------------------------------------------------------------------------------------------

    private void Build(World w, RectTransform root)
    {
        BuildBanner(w, root);
        BuildFullScreen(w, root);
        BuildDebugger(w, root);
    }

    private void BuildFullScreen(World w, RectTransform root)
    {
        var back = Ui.CreateStretched(w, root, "FullScreen");
        back.AddImage(Backdrop);
        fullScreen = back.GameObject;

        var badge = Ui.Create(w, back, "AdBadge", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(48, 70), new Vector2(120, 70));
        badge.AddImage(AdPink).CornerRadius = 20f;
        Label(w, badge, "Label", "AD", 40f, Color.White, bold: true);
        var sponsor = Ui.Create(w, back, "Sponsor", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(190, 70), new Vector2(700, 70));
        Label(w, sponsor, "Label", "Sponsored by Quarrox", 38f, Muted, bold: false, TextAnchor.MiddleLeft);

        var close = Ui.Create(w, back, "Close", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 48), new Vector2(130, 130));
        var closeImage = close.AddImage(new Color(1, 1, 1, 0.16f));
        closeImage.CornerRadius = 65f;
        closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.OnClick.AddListener(RequestClose);
        var icon = Ui.CreateStretched(w, close, "Icon", 34, 34, 34, 34).AddImage(Color.White, CloseSprite);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var timer = Ui.Create(w, back, "Timer", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 48), new Vector2(130, 130));
        var timerImage = timer.AddImage(new Color(1, 1, 1, 0.1f));
        timerImage.CornerRadius = 65f;
        // This disc covers the same rectangle as the close button, and it stays when the number on
        // it is hidden, because timerBadge is only the text inside. It must let the pointer
        // through to the button.
        timerImage.RaycastTarget = false;
        timerBadge = Label(w, timer, "Seconds", "", 56f, Color.White, bold: true);

        var picture = Ui.Create(w, back, "Creative", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, -330), new Vector2(1120, 840));
        creative = picture.AddImage(Color.White);
        creative.PreserveAspect = true;
        creative.CornerRadius = 40f;
        creativeButton = picture.GameObject.AddComponent<Button>();
        // A click on the ad is the player's pointer or nothing; the keyboard reaches the close button only.
        creativeButton.TabStop = false;
        creativeButton.TargetGraphic = creative;
        creativeButton.Colors = new ColorBlock(Color.White, Color.White, new Color(0.9f, 0.9f, 0.9f), Color.White);
        // Only reports the click; the ad stays open and its countdown goes on.
        creativeButton.OnClick.AddListener(() => { if (_unit != null) _network.OnClicked(_unit); });

        var title = Ui.Create(w, back, "Headline", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0),
            new Vector2(0, 130), new Vector2(-120, 130));
        headline = title.AddText("", 80f, Color.White);
        headline.Bold = true;
        headline.BestFit = true;
        headline.MinSize = 40f;
        headline.MaxSize = 80f;
        headline.RaycastTarget = false;
        var line = Ui.Create(w, back, "Body", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0),
            new Vector2(0, 280), new Vector2(-160, 200));
        body = line.AddText("", 46f, Muted, TextAnchor.UpperCenter);
        body.RaycastTarget = false;

        var bar = Ui.Create(w, back, "Bar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 36));
        var barBack = bar.AddImage(new Color(1, 1, 1, 0.14f));
        barBack.CornerRadius = 18f;
        barBack.RaycastTarget = false;
        progress = Ui.CreateStretched(w, bar, "Fill").AddImage(Accent);
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        progress.CornerRadius = 18f;
        progress.RaycastTarget = false;
        var count = Ui.Create(w, back, "Countdown", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(-80, 110));
        countdown = count.AddText("", 52f, Accent);
        countdown.Bold = true;
        countdown.RaycastTarget = false;

        // Built inside the full-screen panel, so the question belongs to the ad and is hidden
        // along with it.
        BuildConfirm(w, back);
        fullScreen.SetActive(false);
    }

    private void BuildConfirm(World w, RectTransform parent)
    {
        var dim = Ui.CreateStretched(w, parent, "Confirm");
        dim.AddImage(new Color(0, 0, 0, 0.6f));
        confirm = dim.GameObject;
        var card = Ui.Create(w, dim, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 640));
        card.AddImage(CardColor).CornerRadius = 56f;
        var title = Ui.Create(w, card, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(-80, 120));
        var t = title.AddText("Close this ad?", 72f, Color.White);
        t.Bold = true;
        t.RaycastTarget = false;
        var msg = Ui.Create(w, card, "Message", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(-120, 160));
        var m = msg.AddText("Closing it now loses the reward.", 46f, Muted);
        m.RaycastTarget = false;
        confirmResume = DialogButton(w, card, "Resume", "Keep watching", Accent, new Color(0.3f, 0.2f, 0.02f), -230f);
        confirmClose = DialogButton(w, card, "CloseAd", "Close ad", new Color(1, 1, 1, 0.14f), Color.White, 230f);
        // Hiding the panel is all it takes to resume: Tick goes on from the _secondsLeft at which
        // it stopped.
        confirmResume.OnClick.AddListener(() => confirm.SetActive(false));
        confirmClose.OnClick.AddListener(Close);
        confirm.SetActive(false);
    }

    /// <summary>
    /// x is the offset of the button's middle from the card's middle. At -230 and 230 with a width
    /// of 420, the two buttons span -440 to -20 and 20 to 440, which leaves a gap of 40.
    /// </summary>
    private static Button DialogButton(World w, RectTransform card, string name, string label, Color color, Color textColor, float x)
    {
        var rt = Ui.Create(w, card, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -60), new Vector2(420, 140));
        var image = rt.AddImage(color);
        image.CornerRadius = 70f;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(w, rt, "Label", label, 48f, textColor, bold: true);
        return button;
    }

    private void BuildBanner(World w, RectTransform root)
    {
        // The strip is anchored to both sides, so the width of -48 means 48 less than the parent,
        // 24 on each side. PlaceBanner later replaces the vertical anchors and offset but keeps
        // this size.
        banner = Ui.Create(w, root, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-48, BannerHeight));
        var strip = banner.AddImage(new Color(0.97f, 0.96f, 0.92f));
        strip.CornerRadius = 30f;
        bannerButton = banner.GameObject.AddComponent<Button>();
        // It sits over every panel, so a Tab stop on it would be in every panel's round: left to the pointer.
        bannerButton.TabStop = false;
        bannerButton.TargetGraphic = strip;
        bannerButton.Colors = new ColorBlock(Color.White, new Color(0.97f, 0.97f, 1f), new Color(0.88f, 0.88f, 0.9f), Color.White);
        bannerButton.OnClick.AddListener(() =>
        {
            var unit = _network.Units.Count > 0 ? FindBanner() : null;
            if (unit != null) _network.OnClicked(unit);
        });
        var picture = Ui.Create(w, banner, "Creative", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(232, 174));
        bannerCreative = picture.AddImage(Color.White);
        bannerCreative.PreserveAspect = true;
        bannerCreative.CornerRadius = 22f;
        bannerCreative.RaycastTarget = false;
        // The margins are left, top, right and bottom. In a height of 210 the headline takes 24 to
        // 106 and the body below 110 to 188; 276 clears the picture, which ends at 250, and 150
        // clears the badge, which starts 122 from the right edge.
        var title = Ui.CreateStretched(w, banner, "Headline", 276, 24, 150, 104);
        bannerHeadline = title.AddText("", 52f, new Color(0.14f, 0.16f, 0.23f), TextAnchor.MiddleLeft);
        bannerHeadline.Bold = true;
        bannerHeadline.BestFit = true;
        bannerHeadline.MinSize = 30f;
        bannerHeadline.MaxSize = 52f;
        bannerHeadline.Wrap = false;
        bannerHeadline.RaycastTarget = false;
        var line = Ui.CreateStretched(w, banner, "Body", 276, 110, 150, 22);
        bannerBody = line.AddText("", 36f, new Color(0.38f, 0.41f, 0.5f), TextAnchor.MiddleLeft);
        bannerBody.BestFit = true;
        bannerBody.MinSize = 22f;
        bannerBody.MaxSize = 36f;
        bannerBody.Wrap = false;
        bannerBody.RaycastTarget = false;
        var tag = Ui.Create(w, banner, "AdBadge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-22, 22), new Vector2(100, 60));
        var tagImage = tag.AddImage(AdPink);
        tagImage.CornerRadius = 18f;
        tagImage.RaycastTarget = false;
        Label(w, tag, "Label", "AD", 34f, Color.White, bold: true);
        banner.GameObject.SetActive(false);
    }

    /// <summary>
    /// Gives the first banner unit in the order the network created them, or null when there is
    /// none, in which case a click is dropped.
    /// </summary>
    private AdUnitStatus? FindBanner()
    {
        foreach (var u in _network.Units)
            if (u.Format == AdFormat.Banner) return u;
        return null;
    }

    private void BuildDebugger(World w, RectTransform root)
    {
        var dim = Ui.CreateStretched(w, root, "Debugger");
        dim.AddImage(new Color(0, 0, 0, 0.7f));
        debugger = dim.GameObject;
        var card = Ui.CreateStretched(w, dim, "Card", 60, 300, 60, 300);
        card.AddImage(CardColor).CornerRadius = 48f;
        var title = Ui.Create(w, card, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(-80, 110));
        var t = title.AddText("Ad network", 68f, Accent);
        t.Bold = true;
        t.RaycastTarget = false;
        // The margins of 200 above and 240 below keep the list clear of the title, which ends at
        // 160, and of the close button, which reaches 190 up from the bottom.
        debuggerText = Ui.CreateStretched(w, card, "Units", 70, 200, 70, 240).AddText("", 40f, Color.White, TextAnchor.UpperLeft);
        debuggerText.RaycastTarget = false;
        var rt = Ui.Create(w, card, "Close", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 130));
        var image = rt.AddImage(new Color(1, 1, 1, 0.16f));
        image.CornerRadius = 65f;
        debuggerClose = rt.GameObject.AddComponent<Button>();
        debuggerClose.TargetGraphic = image;
        debuggerClose.OnClick.AddListener(() => debugger.SetActive(false));
        Label(w, rt, "Label", "Close", 48f, Color.White, bold: true);
        debugger.SetActive(false);
    }

    /// <summary>
    /// The text fills its parent and ignores the pointer, so a press on a button's label still
    /// reaches the button.
    /// </summary>
    private static Text Label(World w, RectTransform parent, string name, string value, float size, Color color, bool bold,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Ui.CreateStretched(w, parent, name).AddText(value, size, color, alignment);
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }
}
