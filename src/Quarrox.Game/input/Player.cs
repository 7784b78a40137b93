/*
 * Turns one pan recognizer into callbacks for the scene's movables and into mining taps. Awake
 * registers the recognizer with World.Gestures, and Reset, run from Start and also by Cam's Start,
 * gathers the receivers. OnPan then relays began, executing and ended to each living receiver, and
 * a short enough touch goes on to GesturePanTap, which casts a ray from the finger, mines the
 * column it hits and pays the house.
 */
using System.Numerics;
using Quarrox.Engine.Input;

namespace Quarrox.Game;

/// <summary>
/// The one gesture owner of the scene: hands pan gestures to every movable of the game, and mines the column under a
/// short touch with the player's finger.
/// </summary>
public class Player : Movable
{
    public const float TAP_SECONDS = 0.2f;
    public const float RAY_DISTANCE = 100f;
    public const int CUBE_LAYER_MASK = 128;

    /// <summary>
    /// A snapshot taken by Reset: a movable added or activated later gets no gestures until Reset
    /// runs again, and one destroyed since is skipped by the IsAlive checks in OnPan.
    /// </summary>
    private Movable[] _movables = Array.Empty<Movable>();
    private PanRecognizer _pan = null!;
    private float _panStart;

    public IReadOnlyList<Movable> Movables => _movables;

    public PanRecognizer Pan => _pan;

    /// <summary>Taps that mined a column so far.</summary>
    public int TapsMined { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        InitPan();
    }

    /// <summary>
    /// Run this once per player: a second call would replace _pan, and OnDestroy releases only the
    /// recognizer held there.
    /// </summary>
    public void InitPan()
    {
        _pan = new PanRecognizer { MinimumDistance = 0f };
        _pan.StateUpdated += OnPan;
        World.Gestures.Add(_pan);
    }

    protected override void Start() => Reset();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _pan.StateUpdated -= OnPan;
        World.Gestures.Remove(_pan);
    }

    /// <summary>Collects every active movable under the game object, in hierarchy order.</summary>
    public void Reset()
    {
        if (game == null || !game.IsAlive) return;
        var list = new List<Movable>();
        game.GameObject.GetComponentsInChildren(list, includeInactive: false);
        _movables = list.ToArray();
    }

    private void OnPan(PanRecognizer pan)
    {
        switch (pan.State)
        {
            case GestureState.Began:
                foreach (var m in _movables)
                {
                    if (!m.IsAlive) continue;
                    m.GesturePanDown();
                    m.GesturePanDown(pan);
                }
                _panStart = Time.Time;
                break;
            case GestureState.Executing:
            {
                // Dividing by the screen scale turns pixels into reference pixels: with s = 2, a
                // 30 pixel move arrives as 15, which Cam turns into a slide of 0.15 units.
                float s = ScreenScaleH();
                float dx = pan.DeltaTranslationX / s, dy = pan.DeltaTranslationY / s;
                float distX = pan.TotalTranslationX / s, distY = pan.TotalTranslationY / s;
                foreach (var m in _movables)
                {
                    if (!m.IsAlive) continue;
                    m.GesturePanDistance(distX, distY);
                    m.GesturePanDelta(dx, dy);
                    m.GesturePanDelta(dx, dy, pan);
                    m.GesturePanDeltaX(dx);
                    m.GesturePanDeltaX(dx, pan);
                    m.GesturePanDeltaY(dy);
                    m.GesturePanDeltaY(dy, pan);
                }
                break;
            }
            case GestureState.Ended:
                foreach (var m in _movables)
                {
                    if (!m.IsAlive) continue;
                    m.GesturePanUp();
                    m.GesturePanUp(pan);
                }
                // Only duration decides a tap, not distance: a 0.15 second flick moves the
                // movables and still mines, while a touch of exactly 0.2 seconds does not.
                if (Time.Time - _panStart < TAP_SECONDS)
                {
                    GesturePanTap();
                    GesturePanTap(pan);
                }
                break;
        }
    }

    /// <summary>Finger mining: the column under the finger gives its top block's coins to the house.</summary>
    public override void GesturePanTap(PanRecognizer pan)
    {
        if (game.state != Game.States.Playing) return;
        var camera = cam?.lvCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(new Vector2(pan.FocusX, pan.FocusY));
        if (!World.Physics.Raycast(ray, out var hit, RAY_DISTANCE, CUBE_LAYER_MASK)) return;
        var column = hit.Collider.GetComponentInParent<Cube>();
        // A column with no block left ends the tap here, before the haptics, sounds and counters,
        // so TapsMined leaves out misses and empty columns.
        if (column == null || column.height < 1) return;
        LightImpact(0.03f);
        long power = Character.ToAmount(game.menuGame.bbFingerPower.GetValue());
        int size = game.menuGame.bbFingerSize.GetLevel();
        ulong coins = column.MineMerge(power, size);
        game.map?.house.AddCoins(coins, column.GetPosHeight());
        // Each of the two sounds draws from World.Random, so adding or dropping a draw here shifts
        // the later results of that source for the same seed.
        PlayEffect("Mining", 0.5f, World.Random.Range(0.8f, 1.2f));
        PlayEffect("Pop", 0.5f, World.Random.Range(0.8f, 1.2f));
        TapsMined++;
        Statistics.Of(World).Tap();
    }
}
