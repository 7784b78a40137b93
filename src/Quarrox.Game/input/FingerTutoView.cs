using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The hand itself: while the tutorial's switch is on and no coin has been earned, it hovers over the free column
/// nearest the house and taps at it; with the first coin it fades away for good.
/// </summary>
public class FingerTutoView : LVBehaviour
{
    public const float FADE_SECONDS = 0.4f;

    public Animator animator = null!;
    public RectTransform hand = null!;
    public Image image = null!;

    private Cube? _target;
    private float _retarget;
    private float _alpha;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        bool wanted = animator.GetBool(FingerTuto.ACTION) && game.state == Game.States.Playing;
        bool earned = dataManager.GetCoinsTotal() > 0;
        float goal = wanted && !earned ? 1f : 0f;
        _alpha = MathF.Max(0f, MathF.Min(1f, _alpha + (goal > _alpha ? 1 : -1) * Time.UnscaledDeltaTime / FADE_SECONDS));
        if (earned && _alpha <= 0f)
        {
            _done = true;
            hand.GameObject.SetActive(false);
            return;
        }
        hand.GameObject.SetActive(_alpha > 0f);
        if (_alpha <= 0f) return;
        image.Color = image.Color.WithAlpha(_alpha);

        var map = game.map;
        var camera = cam?.lvCamera;
        if (map == null || camera == null) return;
        _retarget -= Time.UnscaledDeltaTime;
        if (_target == null || !_target.IsAlive || _retarget <= 0f)
        {
            _target = map.GetCubeNearest(map.house.Transform.Position);
            _retarget = 1f;
        }
        if (_target == null) return;
        var p = camera.WorldToScreenPoint(_target.GetPosHeight());
        var canvas = hand.GetComponentInParent<Canvas>();
        if (canvas == null || p.Z <= 0) return;
        // A tap every second: down onto the column, then up again.
        float t = Time.UnscaledTime % 1f;
        float press = t < 0.2f ? t / 0.2f : t < 0.4f ? 1f - (t - 0.2f) / 0.2f : 0f;
        var at = canvas.ScreenToCanvas(new Vector2(p.X, p.Y));
        hand.AnchoredPosition = at + new Vector2(40f, 70f - 40f * press);
    }
}
