using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Rendering;

/// <summary>
/// A view into the world from its transform, looking along the transform's +Z with its +Y up.
///
/// Coordinates it converts between:
///   screen   pixels of world.Screen, origin at the top-left, x right, y down (as mouse and UI positions);
///   viewport the same, divided by the screen size: (0, 0) top-left, (1, 1) bottom-right;
///   z        in a screen or viewport point, the distance along the camera's forward axis.
/// Matrices follow System.Numerics: row vectors (clip = world * ViewMatrix * ProjectionMatrix), left-handed,
/// depth 0 at the near plane and 1 at the far plane.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;
    private float _orthographicSize = 5f;
    private float _depth;
    private RenderRegistry? _registry;

    /// <summary>Vertical field of view in degrees, kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 179f) : _fieldOfView;
            _tanHalfFov = TanHalf(_fieldOfView);
        }
    }

    // Every projection and ray needs tan(fov / 2); the angle changes only through the setter above.
    private float _tanHalfFov = TanHalf(60f);

    private static float TanHalf(float fieldOfView) => MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);

    /// <summary>Distance of the near clipping plane (positive).</summary>
    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = float.IsFinite(value) && value > 0 ? value : _nearClip;
    }

    /// <summary>Distance of the far clipping plane (beyond the near one).</summary>
    public float FarClip
    {
        get => _farClip;
        set => _farClip = float.IsFinite(value) && value > 0 ? value : _farClip;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view, in world units, when orthographic.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 0 ? value : _orthographicSize;
    }

    /// <summary>
    /// Moves the picture within the view without turning the camera, in half-views (normalised device units): a
    /// shift of (0, 0.2) shows what lies ahead 10% of the view's height higher up, so what the camera looks at can
    /// sit in the middle of the part of the screen that the UI leaves free. (0, 0) by default; each part within -1..1.
    /// </summary>
    public Vector2 LensShift
    {
        get => _lensShift;
        set => _lensShift = float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? new Vector2(Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f))
            : _lensShift;
    }

    private Vector2 _lensShift;

    /// <summary>The colour the view is cleared to before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Draw order among cameras: lower first, so a higher camera draws on top.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _registry?.CameraDepthChanged();
        }
    }

    /// <summary>
    /// The enabled camera tagged "MainCamera", else the first enabled camera, else null. No scene search: it reads
    /// the world's render registry.
    /// </summary>
    public static Camera? Main(World world)
    {
        var cameras = world.Render.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].GameObject.CompareTag(MainCameraTag)) return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public int PixelWidth => Math.Max(1, World.Screen.Width);
    public int PixelHeight => Math.Max(1, World.Screen.Height);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;

    /// <summary>World to camera space (scale of the camera's transform ignored); camera space looks along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            return Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        }
    }

    /// <summary>Camera space to clip space for the given width/height ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "aspect must be a positive number");
        float far = MathF.Max(_farClip, _nearClip + 1e-3f);
        var m = Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(2f * _orthographicSize * aspect, 2f * _orthographicSize, _nearClip, far)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * MathUtil.Deg2Rad, aspect, _nearClip, far);
        // The shift adds to the projected x and y after the divide: through w, which is z in perspective and 1 otherwise.
        if (Orthographic)
        {
            m.M41 += _lensShift.X;
            m.M42 += _lensShift.Y;
        }
        else
        {
            m.M31 += _lensShift.X;
            m.M32 += _lensShift.Y;
        }
        return m;
    }

    /// <summary>The projection for the current screen.</summary>
    public Matrix4x4 ProjectionMatrix() => ProjectionMatrix(Aspect);

    /// <summary>
    /// Where a world point appears: x, y in screen pixels (top-left origin, y down), z its distance along the camera's
    /// forward axis (negative behind the camera, where x and y have no meaning).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>As <see cref="WorldToScreenPoint"/>, divided by the screen size: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = local.X / (_orthographicSize * Aspect);
            ndcY = local.Y / _orthographicSize;
        }
        else
        {
            float tan = _tanHalfFov;
            // Points on the camera plane have no projection; keep the numbers finite.
            float z = MathF.Abs(local.Z) < 1e-6f ? MathF.CopySign(1e-6f, local.Z) : local.Z;
            ndcX = local.X / (z * tan * Aspect);
            ndcY = local.Y / (z * tan);
        }
        ndcX += _lensShift.X;
        ndcY += _lensShift.Y;
        return new Vector3((ndcX + 1f) / 2f, (1f - ndcY) / 2f, local.Z);
    }

    /// <summary>
    /// The ray from the camera through a screen pixel (top-left origin, y down), starting on the near plane,
    /// with a unit direction. The screen centre gives the camera's forward (without a <see cref="LensShift"/>).
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>As <see cref="ScreenPointToRay"/> for a viewport point ((0, 0) top-left, (1, 1) bottom-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        float ndcX = viewport.X * 2f - 1f - _lensShift.X, ndcY = 1f - viewport.Y * 2f - _lensShift.Y;
        if (Orthographic)
        {
            var local = new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, _nearClip);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = _tanHalfFov;
        var dirLocal = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var origin = pos + Vector3.Transform(dirLocal * _nearClip, rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(dirLocal, rot)));
    }

    /// <summary>The world point at a viewport position, <c>z</c> units along the camera's forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f - _lensShift.X, ndcY = 1f - viewport.Y * 2f - _lensShift.Y;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, viewport.Z);
        }
        else
        {
            float tan = _tanHalfFov;
            local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f) * viewport.Z;
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The world point at a screen pixel, <c>z</c> units along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    protected internal override void OnEnable()
    {
        _registry ??= World.Render;
        _registry.Add(this);
    }

    protected internal override void OnDisable() => _registry?.Remove(this);
}
