using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Game;

/// <summary>
/// The camera rig: the rig (position and turn) with two children, a rotation child whose axes give the slide
/// directions, and a zoom child carrying the camera, moved back and up along the camera's view by zoom steps.
/// </summary>
public class Cam : Movable
{
    public const float ZOOM_STEP = 5f;
    public const float ZOOM_SECONDS = 0.3f;
    public const float ROTATE_SECONDS = 0.3f;
    public const float SLIDE_PER_PIXEL = 0.01f;

    /// <summary>The camera's vertical view in a portrait window, in degrees.</summary>
    public const float PORTRAIT_FIELD_OF_VIEW = 58f;

    /// <summary>Widest horizontal view a wide window gets, in degrees: wider, the field's edges stretch like a fish-eye.</summary>
    public const float MAX_HORIZONTAL_VIEW = 90f;

    public Camera lvCamera = null!;
    public GameObject zoom = null!;
    public GameObject rotation = null!;

    private MenuGame? _hud;

    protected override void Start()
    {
        player?.Reset();
        if (game?.map is { } map) Transform.Position = map.house.Transform.Position;
        _hud = game?.menuGame;
        if (_hud != null) _hud.ZoomChanged += OnZoomChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_hud != null) _hud.ZoomChanged -= OnZoomChanged;
    }

    private void OnZoomChanged(int step) => UpdateZoom();

    /// <summary>
    /// The field follows the finger: a drag to the right slides the rig to the left, a drag up slides it backwards;
    /// 100 reference pixels of drag slide it one unit. Screen y grows downwards, so a drag up comes as a negative y.
    /// </summary>
    public override void GesturePanDelta(float x, float y)
    {
        var r = rotation.Transform.Right;
        var f = rotation.Transform.Forward;
        Transform.Position += (-x * r + y * f) * SLIDE_PER_PIXEL;
    }

    /// <summary>Moves the zoom carrier to the HUD's step, restarting from wherever it is.</summary>
    public void UpdateZoom()
    {
        int step = game.menuGame.zoom;
        World.Tweens.KillTarget(zoom.Transform, complete: false);
        zoom.Transform.TweenLocalMove(new Vector3(-ZOOM_STEP * step, ZOOM_STEP * step, -ZOOM_STEP * step), ZOOM_SECONDS);
    }

    /// <summary>
    /// Frames the field for the window's shape. A portrait window keeps the view it was made for. A wide one keeps the
    /// vertical view unless the horizontal one would pass <see cref="MAX_HORIZONTAL_VIEW"/> (a very wide window then
    /// looks closer instead of wider), and shifts the picture so that the house, which the camera looks at, sits in
    /// the middle of the strip between <paramref name="bandTop"/> and <paramref name="bandBottom"/> (fractions of the
    /// screen's height from the top) that the HUD leaves free.
    /// </summary>
    public void FrameFor(int width, int height, bool wide, float bandTop, float bandBottom)
    {
        if (lvCamera == null || width <= 0 || height <= 0) return;
        if (!wide)
        {
            lvCamera.FieldOfView = PORTRAIT_FIELD_OF_VIEW;
            lvCamera.LensShift = Vector2.Zero;
            return;
        }
        float aspect = (float)width / height;
        float maxTan = MathF.Tan(MAX_HORIZONTAL_VIEW * MathF.PI / 360f) / aspect;
        float fov = MathF.Min(PORTRAIT_FIELD_OF_VIEW, 2f * MathF.Atan(maxTan) * 180f / MathF.PI);
        lvCamera.FieldOfView = fov;
        float centre = Math.Clamp((bandTop + bandBottom) / 2f, 0f, 1f);
        lvCamera.LensShift = new Vector2(0, 1f - 2f * centre);
    }

    /// <summary>A quarter turn around the house; a turn in progress is completed first.</summary>
    public void Rotate()
    {
        World.Tweens.KillTarget(Transform, complete: true);
        if (game.map is { } map) Transform.TweenMove(map.house.Transform.Position, ROTATE_SECONDS);
        Transform.TweenLocalRotate(new Vector3(0, 90, 0), ROTATE_SECONDS, RotateMode.LocalAxisAdd);
    }
}
