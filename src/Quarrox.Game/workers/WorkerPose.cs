using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// Poses a worker's model from its animator: the tool arm swings down at the column while "Mine" plays, and the arm
/// and body bob in step while "Walk" plays. The animator only keeps states; this turns them into movement.
/// </summary>
public sealed class WorkerPose : Component
{
    public const float SWING_BACK = -110f;
    public const float SWING_HIT = 35f;

    public Animator animator = null!;
    public Transform arm = null!;
    public Transform torso = null!;

    private Quaternion _armRest = Quaternion.Identity;
    private Vector3 _torsoRest;

    protected override void Start()
    {
        _armRest = arm.LocalRotation;
        _torsoRest = torso.LocalPosition;
    }

    protected override void LateUpdate()
    {
        float angle = 0f;
        float bob = 0f;
        var state = animator.CurrentState;
        if (state != null)
        {
            float p = animator.Phase;
            switch (state.Name)
            {
                case "Mine":
                    // Raise the tool over the first 60 % of the swing, bring it down hard at the end.
                    angle = p < 0.6f ? SWING_BACK * (p / 0.6f) : SWING_BACK + (SWING_HIT - SWING_BACK) * ((p - 0.6f) / 0.4f);
                    break;
                case "Walk":
                    float s = MathF.Sin(p * MathF.Tau);
                    angle = 25f * s;
                    bob = 0.05f * MathF.Abs(s);
                    break;
            }
        }
        arm.LocalRotation = _armRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * (MathF.PI / 180f));
        torso.LocalPosition = _torsoRest + new Vector3(0, bob, 0);
    }
}
