using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Engine.Tweens;

/// <summary>
/// Tweens of a transform's placement. Each targets the Transform itself, so KillTarget(transform) stops them, and so
/// does KillTarget(gameObject); they stop silently when the object is destroyed.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Manager(t).Make(t, () => t.Position, v => t.Position = v, to, duration, Vector3Math.Instance);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Manager(t).Make(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, Vector3Math.Instance);

    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.Position.X, x => t.Position = t.Position with { X = x }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.Position.Y, y => t.Position = t.Position with { Y = y }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenMoveZ(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.Position.Z, z => t.Position = t.Position with { Z = z }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, to, duration, FloatMath.Instance);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Manager(t).Make(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, Vector3Math.Instance);

    /// <summary>Tweens the local scale to the same <paramref name="to"/> on every axis.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Tweens one axis of the local scale, leaving the others as they are at each step.</summary>
    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, to, duration, FloatMath.Instance);

    public static Tweener<float> TweenScaleZ(this Transform t, float to, float duration) =>
        Manager(t).Make(t, () => t.LocalScale.Z, z => t.LocalScale = t.LocalScale with { Z = z }, to, duration, FloatMath.Instance);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: false);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: true);

    /// <summary>
    /// Moves to <paramref name="end"/> (world position) in a straight line across X and Z while hopping
    /// <paramref name="numJumps"/> times in Y, each hop rising <paramref name="jumpPower"/> above the line.
    /// </summary>
    public static Tweener<Vector3> TweenJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        if (numJumps < 1) throw new ArgumentOutOfRangeException(nameof(numJumps), numJumps, "TweenJump: at least one jump");
        return Manager(t).Make(t, () => t.Position, v => t.Position = v, end, duration, new JumpMath(jumpPower, numJumps));
    }

    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        var m = Manager(t);
        switch (mode)
        {
            case RotateMode.Fast:
                return local
                    ? m.Make(t, () => t.LocalRotation, q => t.LocalRotation = q, MathUtil.FromEuler(euler), duration, QuaternionMath.Instance)
                    : m.Make(t, () => t.Rotation, q => t.Rotation = q, MathUtil.FromEuler(euler), duration, QuaternionMath.Instance);
            case RotateMode.FastBeyond360:
                return local
                    ? m.Make(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration, Vector3Math.Instance)
                    : m.Make(t, () => t.EulerAngles, v => t.EulerAngles = v, euler, duration, Vector3Math.Instance);
            case RotateMode.LocalAxisAdd:
                var add = new AxisAdd(t, local);
                return m.Make(t, add.Get, add.Set, euler, duration, Vector3Math.Instance, add.Capture);
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown rotate mode");
        }
    }

    private static TweenManager Manager(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.GameObject.World.Tweens;
    }

    /// <summary>Degrees added so far, applied about the axes the object had when the tween started.</summary>
    private sealed class AxisAdd(Transform t, bool local)
    {
        private Quaternion _start = Quaternion.Identity;

        public void Capture() => _start = local ? t.LocalRotation : t.Rotation;

        public Vector3 Get() => Vector3.Zero;

        public void Set(Vector3 added)
        {
            // The added turn comes first, in the object's own frame, then the rotation it started with.
            var q = Quaternion.Concatenate(MathUtil.FromEuler(added), _start);
            if (local) t.LocalRotation = q;
            else t.Rotation = q;
        }
    }
}
