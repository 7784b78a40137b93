using Quarrox.Engine.Scene;
using Component = Quarrox.Engine.Scene.Component;

namespace Quarrox.Game;

/// <summary>
/// Base of every publisher service manager (and of the hub itself): finds the hub once, tells an ordinary
/// destruction apart from the application's teardown.
/// </summary>
public abstract class BaseManager : Component
{
    // The hub slot shared by every manager of the world; the world's registry is found once (a component never
    // changes world), as the managers ask for the hub every frame.
    private ServiceRegistry? _registry;

    private ServiceRegistry Registry => _registry ??= ServiceRegistry.Of(World);

    private LVManager? LVMANAGER
    {
        get => Registry.managersHub;
        set => Registry.managersHub = value;
    }

    protected bool isQuitting;

    public LVManager lvManager => LVMANAGER!;

    /// <summary>True when the hub slot holds a live hub.</summary>
    public bool IsInit() => LVMANAGER is { IsAlive: true };

    /// <summary>The creation step: while the hub slot is empty, look for a hub under each root of the scene in turn.</summary>
    protected override void Awake()
    {
        if (IsInit()) return;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var hub = roots[i].GetComponentInChildren<LVManager>(includeInactive: true);
            if (hub != null)
            {
                LVMANAGER = hub;
                return;
            }
        }
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Called on destruction, except when the destruction comes from the application quitting.</summary>
    protected virtual void OnDestroyNotQuitting() { }
}
