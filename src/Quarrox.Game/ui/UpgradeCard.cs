using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The price pill of an upgrade card greys out with its button; a purchase flashes the card and shows what it
/// changed ("2 → 3") in place of the value for a moment. It follows its button's interactable flag as it changes and
/// takes part in the frame's late updates only while a flash runs.
/// </summary>
public sealed class UpgradeCard : Component
{
    /// <summary>Seconds of real time the change stays in place of the value.</summary>
    public const float FLASH_SECONDS = 1.2f;

    /// <summary>Seconds the card's light flash takes to fade.</summary>
    public const float GLOW_SECONDS = 0.35f;

    public static readonly Color ChangeColor = new(0.18f, 0.62f, 0.3f);

    public ButtonBonus bonus = null!;
    public Image? pricePill;
    public Color affordable = HudStyle.Gold;
    public Color unaffordable = HudStyle.PillGrey;

    /// <summary>The "old → new" label over the value, and the light over the card; made when the card first runs.</summary>
    public Text? tChange;
    public Image? iGlow;

    private float _flashLeft;
    private Button? _watched;

    /// <summary>Whether the change is showing in place of the value.</summary>
    public bool IsFlashing => _flashLeft > 0f;

    protected override void Awake() => UpdatesPaused = true;

    protected override void OnEnable()
    {
        if (_watched != null) ShowPrice(_watched);
    }

    protected override void Start()
    {
        if (bonus == null) return;
        bonus.Bought += OnBought;
        _watched = bonus.bt;
        if (_watched != null)
        {
            _watched.InteractableChanged += ShowPrice;
            ShowPrice(_watched);
        }
        var level = bonus.tLevel;
        var body = level?.RectTransform.Parent;
        if (level == null || body == null) return;
        var glowRt = Ui.CreateStretched(World, body, "iGlow");
        iGlow = glowRt.AddImage(Color.White.WithAlpha(0f));
        iGlow.CornerRadius = 40f;
        iGlow.RaycastTarget = false;
        glowRt.GameObject.SetActive(false);
        // Where the value is, the same size: the change reads as the value moving on.
        var rt = Ui.Create(World, body, "tChange", level.RectTransform.AnchorMin, level.RectTransform.AnchorMax, level.RectTransform.Pivot,
            Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = level.RectTransform.OffsetMin;
        rt.OffsetMax = level.RectTransform.OffsetMax;
        tChange = rt.AddText("", level.FontSize, ChangeColor, TextAnchor.MiddleCenter);
        tChange.Bold = true;
        tChange.BestFit = true;
        tChange.MinSize = 22f;
        tChange.MaxSize = level.FontSize;
        tChange.Wrap = false;
        tChange.RaycastTarget = false;
        rt.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (bonus != null) bonus.Bought -= OnBought;
        if (_watched != null) _watched.InteractableChanged -= ShowPrice;
    }

    private void ShowPrice(Selectable button)
    {
        if (pricePill == null) return;
        var c = button.Interactable ? affordable : unaffordable;
        if (pricePill.Color != c) pricePill.Color = c;
    }

    private void OnBought(string before, string after)
    {
        if (tChange == null || bonus.tLevel == null) return;
        tChange.Value = before + " → " + after;
        tChange.GameObject.SetActive(true);
        bonus.tLevel.GameObject.SetActive(false);
        if (iGlow != null) iGlow.GameObject.SetActive(true);
        _flashLeft = FLASH_SECONDS;
        UpdatesPaused = false;
    }

    protected override void LateUpdate()
    {
        if (_flashLeft > 0f) Flash();
        if (_flashLeft <= 0f) UpdatesPaused = true;
    }

    private void Flash()
    {
        _flashLeft -= Time.UnscaledDeltaTime;
        float shown = FLASH_SECONDS - _flashLeft;
        if (iGlow != null)
        {
            float glow = shown < GLOW_SECONDS ? 0.7f * (1f - shown / GLOW_SECONDS) : 0f;
            iGlow.Color = Color.White.WithAlpha(glow);
            if (glow <= 0f && iGlow.GameObject.ActiveSelf) iGlow.GameObject.SetActive(false);
        }
        if (tChange != null)
        {
            float pop = shown < 0.15f ? 1.2f - 0.2f * (shown / 0.15f) : 1f;
            tChange.RectTransform.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }
        if (_flashLeft > 0f) return;
        _flashLeft = 0f;
        tChange?.GameObject.SetActive(false);
        bonus.tLevel?.GameObject.SetActive(true);
        iGlow?.GameObject.SetActive(false);
    }
}
