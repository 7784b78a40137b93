using Quarrox.Engine.Rendering;

namespace Quarrox.Game;

/// <summary>The animated hand that invites a new player's first taps; it is left alone once a coin is earned.</summary>
public class FingerTuto : LVBehaviour
{
    public const string ACTION = "Action";

    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_animator == null) return;
        if (game.state == Game.States.Playing && dataManager.GetLevel() == 1 && dataManager.GetCoinsTotal() == 0)
            _animator.SetBool(ACTION, true);
    }
}
