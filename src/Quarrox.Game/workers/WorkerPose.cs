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

    // The state last seen and which pose it takes, so the name is compared once per state change, not every frame.
    private AnimatorState? _poseState;
    private Pose _pose;

    // What was last put on the arm and the torso, and from what: a worker at rest (or a pose that did not move)
    // leaves its transforms alone, and so does not mark the model below them for moving again.
    private bool _posed;
    private float _angle;
    private float _bob;
    private Quaternion _armSet;
    private Vector3 _torsoSet;

    private enum Pose : byte { Rest, Mine, Walk }

    protected override void Start()
    {
        _armRest = arm.LocalRotation;
        _torsoRest = torso.LocalPosition;
        if (!World.Render.Drawn) Sleep();
    }

    protected override void OnDestroy()
    {
        if (_sleepIndex >= 0) World.Local<UnseenPoses>().Remove(this);
    }

    /// <summary>Whether the pose is out of the frame's late updates until something draws.</summary>
    internal bool IsAsleep => _sleepIndex >= 0;

    /// <summary>How many poses of <paramref name="world"/> wait for something to draw; for tests.</summary>
    internal static int AsleepIn(World world) => world.Local<UnseenPoses>().Count;

    // Where this pose sits in its world's list of sleeping ones, -1 while awake.
    private int _sleepIndex = -1;

    // The arm and torso are only ever seen: where nothing draws, they are left be (the pose leaves the late updates
    // altogether), and posed from the animator as it then stands from the first frame something draws.
    private void Sleep()
    {
        UpdatesPaused = true;
        World.Local<UnseenPoses>().Add(this);
    }

    /// <summary>The poses of one world that wait for something to draw; all wake when it does.</summary>
    private sealed class UnseenPoses
    {
        private readonly List<WorkerPose> _poses = new();
        private bool _listening;

        public int Count => _poses.Count;

        public void Add(WorkerPose pose)
        {
            if (pose._sleepIndex >= 0) return;
            if (!_listening)
            {
                _listening = true;
                var render = pose.World.Render;
                render.DrawnChanged += () =>
                {
                    if (render.Drawn) WakeAll();
                };
            }
            pose._sleepIndex = _poses.Count;
            _poses.Add(pose);
        }

        public void Remove(WorkerPose pose)
        {
            int i = pose._sleepIndex;
            if (i < 0) return;
            int last = _poses.Count - 1;
            _poses[i] = _poses[last];
            _poses[i]._sleepIndex = i;
            _poses.RemoveAt(last);
            pose._sleepIndex = -1;
        }

        private void WakeAll()
        {
            for (int i = 0; i < _poses.Count; i++)
            {
                _poses[i]._sleepIndex = -1;
                _poses[i].UpdatesPaused = false;
            }
            _poses.Clear();
        }
    }

    protected override void LateUpdate()
    {
        if (!World.Render.Drawn)
        {
            Sleep();
            return;
        }
        float angle = 0f;
        float bob = 0f;
        var state = animator.CurrentState;
        if (!ReferenceEquals(state, _poseState))
        {
            _poseState = state;
            _pose = state?.Name switch { "Mine" => Pose.Mine, "Walk" => Pose.Walk, _ => Pose.Rest };
        }
        if (_pose != Pose.Rest)
        {
            float p = animator.Phase;
            if (_pose == Pose.Mine)
            {
                // Raise the tool over the first 60 % of the swing, bring it down hard at the end.
                angle = p < 0.6f ? SWING_BACK * (p / 0.6f) : SWING_BACK + (SWING_HIT - SWING_BACK) * ((p - 0.6f) / 0.4f);
            }
            else
            {
                float s = MathF.Sin(p * MathF.Tau);
                angle = 25f * s;
                bob = 0.05f * MathF.Abs(s);
            }
        }
        // Compared bit for bit: what would be set is then exactly what is there.
        bool fresh = !_posed;
        _posed = true;
        if (fresh || BitConverter.SingleToInt32Bits(angle) != BitConverter.SingleToInt32Bits(_angle) || !Same(arm.LocalRotation, _armSet))
        {
            arm.LocalRotation = _armRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * (MathF.PI / 180f));
            _armSet = arm.LocalRotation;
            _angle = angle;
        }
        if (fresh || BitConverter.SingleToInt32Bits(bob) != BitConverter.SingleToInt32Bits(_bob) || !Same(torso.LocalPosition, _torsoSet))
        {
            torso.LocalPosition = _torsoRest + new Vector3(0, bob, 0);
            _torsoSet = torso.LocalPosition;
            _bob = bob;
        }
    }

    private static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
