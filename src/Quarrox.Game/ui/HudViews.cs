using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// Makes a horizontal scale visible to the layout: the UI is drawn from rectangles, not transforms, so the preferred
/// width of the object's layout element follows its horizontal scale (an upgrade popping in, a tab folding away).
/// </summary>
public sealed class ScaledWidth : Component
{
    /// <summary>Width at scale 1, in layout units.</summary>
    public float width = 100f;

    private float _applied = float.NaN;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        float w = width * Math.Clamp(Transform.LocalScale.X, 0f, 4f);
        if (w == _applied) return;
        _applied = w;
        var le = GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.MinWidth = w;
    }
}

/// <summary>The reward-tree button's attention marker: it breathes until the player opens the reward tree.</summary>
public sealed class Pulse : Component
{
    public RectTransform? target;
    public float amplitude = 0.14f;
    public float period = 0.9f;

    private Vector2 _baseSize;
    private float _t;

    protected override void Start()
    {
        if (target != null) _baseSize = target.SizeDelta;
    }

    protected override void Update()
    {
        if (target == null) return;
        _t += Time.UnscaledDeltaTime;
        float k = 1f + amplitude * MathF.Sin(_t * MathF.Tau / period);
        target.SizeDelta = _baseSize * k;
    }

    protected override void OnDisable()
    {
        if (target != null && _baseSize != Vector2.Zero) target.SizeDelta = _baseSize;
    }
}

/// <summary>
/// Shows a holder's turn about the view axis: rectangles are drawn upright, so the tilt becomes a small sway of the
/// child (sideways with the angle, a slight lift as it leans).
/// </summary>
public sealed class TiltSway : Component
{
    public RectTransform? child;
    public float unitsPerDegree = 1.6f;

    private Vector2 _base;
    private bool _hasBase;

    protected override void LateUpdate()
    {
        if (child == null) return;
        if (!_hasBase)
        {
            _base = child.AnchoredPosition;
            _hasBase = true;
        }
        float z = Transform.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        child.AnchoredPosition = _base + new Vector2(-z * unitsPerDegree, -MathF.Abs(z) * 0.5f);
    }
}

/// <summary>The price pill of an upgrade card greys out with its button.</summary>
public sealed class UpgradeCard : Component
{
    public ButtonBonus bonus = null!;
    public Image? pricePill;
    public Color affordable = HudStyle.Gold;
    public Color unaffordable = HudStyle.PillGrey;

    protected override void LateUpdate()
    {
        if (pricePill == null || bonus?.bt == null) return;
        var c = bonus.bt.Interactable ? affordable : unaffordable;
        if (pricePill.Color != c) pricePill.Color = c;
    }
}

/// <summary>A panel that opens and closes on its own (the settings stand-in).</summary>
public sealed class StandInPanel : Component
{
    public GameObject? panel;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);
}

/// <summary>
/// Shows its panel while a menu's object is active: the menus themselves carry no UI, so their look lives here and
/// follows them (the reward tree).
/// </summary>
public sealed class MenuMirror : LVBehaviour
{
    public GameObject? panel;
    public Func<Game, AMenu?> menu = _ => null;

    protected override void LateUpdate()
    {
        if (panel == null || game == null) return;
        var m = menu(game);
        bool shown = m != null && m.IsAlive && m.GameObject.ActiveInHierarchy;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
    }
}
