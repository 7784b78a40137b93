using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A group of upgrade buttons in the HUD's scrolled row: its tab button scrolls the row to the group, its bubble
/// counts the upgrades of the group the player can buy now, and the tab folds to zero width while every button of
/// the group is hidden. Positions are in the row's layout units (the row's left edge is 0).
/// </summary>
public class Tab : LVBehaviour
{
    public const float MARGIN = 20f;
    public const float SCALE_SECONDS = 0.3f;
    public const float MOVE_SECONDS = 0.3f;
    public const float SCALE_PERIOD = 1f;

    /// <summary>The scrolled content of the row; its local horizontal position is the scroll offset.</summary>
    public RectTransform scrollRectTransform = null!;
    public GameObject? separator;
    public RectTransform[] buttons = Array.Empty<RectTransform>();
    public Image? iBubble;
    public Text? tBubble;
    public Button? bt;

    private bool _listening;
    private Tween? _scaleTween;
    private int _shownBubble = -1;

    /// <summary>The running scroll of the row started by this tab's button, if any.</summary>
    public Tweener<float>? moveTween { get; private set; }

    protected override void Start()
    {
        bt?.OnClick.AddListener(OnTabClick);
        // The row keeps room after its last group so that this group, wherever it lies, can reach the left edge.
        if (scrollRectTransform != null) RowTail.Of(scrollRectTransform).Add(this);
        separator?.SetActive(GetNbActive() > 0);
        _listening = true;
        ScheduleRefresh();
    }

    protected override void OnEnable()
    {
        // Scheduled calls die when the tab (or the whole HUD) is hidden; coming back resumes them.
        if (_listening) ScheduleRefresh();
    }

    private void ScheduleRefresh()
    {
        World.Scheduler.Schedule(this, 0.1f, UpdateScale, realTime: false, interval: SCALE_PERIOD);
        UpdateUI();
        World.Scheduler.Schedule(this, World.Random.Range(0.1f, 0.2f), UpdateUI, realTime: false, interval: ButtonBonus.REFRESH_SECONDS);
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour (2.5 → 2, 3.5 → 4, −2.5 → −2).</summary>
    public static float Round(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public int GetNbActive()
    {
        int n = 0;
        for (int i = 0; i < buttons.Length; i++)
            if (IsVisible(buttons[i])) n++;
        return n;
    }

    public RectTransform? GetFirst()
    {
        for (int i = 0; i < buttons.Length; i++)
            if (IsVisible(buttons[i])) return buttons[i];
        return null;
    }

    public RectTransform? GetLast()
    {
        for (int i = buttons.Length - 1; i >= 0; i--)
            if (IsVisible(buttons[i])) return buttons[i];
        return null;
    }

    // The edges are measured from each card's pivot by the share of its width on either side, so they are the cards'
    // own edges whatever their pivot (with a centred pivot: x - w / 2 and x + w / 2).

    /// <summary>Left edge of the group with its margin; 0 without a visible button.</summary>
    public float GetXMin() => TryGetXMin(out float xMin) ? xMin : 0f;

    /// <summary>
    /// The left edge with its margin when a button is visible. The row's tail asks every frame for every tab: one
    /// pass over the buttons and one read of the card's rect answer both whether the group shows and where it starts.
    /// </summary>
    public bool TryGetXMin(out float xMin)
    {
        var first = GetFirst();
        if (first == null)
        {
            xMin = 0f;
            return false;
        }
        var r = first.Rect;
        xMin = Round(LocalX(first, r) - r.Width * first.Pivot.X - MARGIN);
        return true;
    }

    /// <summary>Right edge of the group; 0 without a visible button.</summary>
    public float GetXMax()
    {
        var last = GetLast();
        if (last == null) return 0f;
        var r = last.Rect;
        return Round(LocalX(last, r) + r.Width * (1f - last.Pivot.X));
    }

    /// <summary>The tab of the group under the view's left edge is the current one and cannot be pressed.</summary>
    public bool IsInteractable()
    {
        float p = -Round(LocalX(scrollRectTransform));
        return !(GetXMin() <= p && p < GetXMax());
    }

    public void SetBubble(int nb)
    {
        if (iBubble == null) return;
        if (nb <= 0)
        {
            iBubble.GameObject.SetActive(false);
            return;
        }
        iBubble.GameObject.SetActive(true);
        if (tBubble != null && nb != _shownBubble)
        {
            _shownBubble = nb;
            tBubble.Value = nb.ToDisplay();
        }
    }

    public void UpdateUI()
    {
        if (bt != null) bt.Interactable = IsInteractable();
        int nb = 0;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (!IsVisible(b)) continue;
            var bonus = BonusOf(i);
            if (bonus != null && bonus.CanIncrease()) nb++;
        }
        SetBubble(nb);
    }

    // The upgrade of each card, looked up again only when the cards were replaced or one lost its upgrade.
    private ButtonBonus?[] _bonuses = Array.Empty<ButtonBonus?>();
    private RectTransform[]? _bonusesOf;

    private ButtonBonus? BonusOf(int i)
    {
        if (!ReferenceEquals(_bonusesOf, buttons) || _bonuses.Length != buttons.Length)
        {
            _bonuses = new ButtonBonus?[buttons.Length];
            _bonusesOf = buttons;
        }
        var b = _bonuses[i];
        if (b is { IsAlive: true } && ReferenceEquals(b.GameObject, buttons[i].GameObject)) return b;
        return _bonuses[i] = buttons[i].GetComponent<ButtonBonus>();
    }

    public void UpdateScale()
    {
        int n = GetNbActive();
        float s = Transform.LocalScale.X;
        if (n >= 1 && s != 1f) UpdateScaleX(1f);
        else if (n == 0 && s != 0f) UpdateScaleX(0f);
    }

    /// <summary>Animates the tab's width (its horizontal scale) to <paramref name="x"/>, re-laying the row on every step.</summary>
    public void UpdateScaleX(float x)
    {
        separator?.SetActive(x == 1f);
        _scaleTween?.Kill();
        _scaleTween = World.Tweens
            .To(Transform, () => Transform.LocalScale.X, v => Transform.LocalScale = Transform.LocalScale with { X = v }, x, SCALE_SECONDS)
            .OnUpdate(Relayout);
    }

    private void Relayout()
    {
        GetComponent<ScaledWidth>()?.Apply();
        GetComponentInParent<HorizontalLayoutGroup>()?.LayoutNow();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scrollRectTransform != null && scrollRectTransform.IsAlive) scrollRectTransform.GetComponent<RowTail>()?.Remove(this);
    }

    /// <summary>Scrolls the row so the group's left margin meets the view's left edge.</summary>
    public void OnTabClick()
    {
        if (buttons.Length == 0 || scrollRectTransform == null) return;
        World.Tweens.KillTarget(scrollRectTransform, complete: false);
        scrollRectTransform.GetComponentInParent<ScrollRect>()?.StopMovement();
        // The group's left margin, brought to the view's left edge: the content moves left by as much.
        float canvasX = -GetXMin();
        var content = scrollRectTransform;
        // Measured from the view's left edge, which need not be the screen's: the row sits inside a panel.
        float viewLeft = content.Parent?.Rect.X ?? 0f;
        float target = content.AnchoredPosition.X + (canvasX - (PivotX(content) - viewLeft));
        moveTween = World.Tweens.To(content, () => content.AnchoredPosition.X,
            v => content.AnchoredPosition = content.AnchoredPosition with { X = v }, target, MOVE_SECONDS)
            .SetEase(Ease.OutCubic);
    }

    /// <summary>The screen-space horizontal position of a rectangle: its pivot, in screen pixels.</summary>
    public static float ScreenX(RectTransform rt) => PivotX(rt) * Canvas.ScaleFor(rt.World.Screen);

    private static float PivotX(RectTransform rt) => PivotX(rt, rt.Rect);

    private static float PivotX(RectTransform rt, in Rect r) => r.X + r.Width * rt.Pivot.X;

    /// <summary>Horizontal position of a rectangle's pivot from its parent's pivot, in layout units.</summary>
    public static float LocalX(RectTransform rt) => LocalX(rt, rt.Rect);

    // With the rect already read by the caller, who needs its width too.
    private static float LocalX(RectTransform rt, in Rect r)
    {
        var parent = rt.Parent;
        return parent == null ? PivotX(rt, r) : PivotX(rt, r) - PivotX(parent);
    }

    private static bool IsVisible(RectTransform? rt) => rt != null && rt.IsAlive && rt.GameObject.ActiveSelf;
}
