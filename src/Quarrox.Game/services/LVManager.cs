namespace Quarrox.Game;

/// <summary>
/// The publisher services hub. It keeps one process-wide reference to itself, which every game component copies
/// into its registry when it is created.
/// </summary>
public class LVManager : LVBehaviour
{
    public static LVManager? instance;

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive) instance = this;
        base.Awake();
    }
}
