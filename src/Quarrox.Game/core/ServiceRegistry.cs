namespace Quarrox.Game;

/// <summary>
/// The scene's singletons as the components see them: the registry slots of <see cref="LVBehaviour"/>, the hub's
/// own reference to itself and the managers' hub slot. One per world (a world is the whole program as far as the
/// game can tell), so a second world in the same process never binds to the first one's objects.
/// </summary>
internal sealed class ServiceRegistry
{
    public Game? GAME;
    public DataManager? DATAMANAGER;
    public ResourcesManager? RESOURCESMANAGER;
    public LVManager? LVMANAGER;
    public Player? PLAYER;
    public Cam? CAM;

    /// <summary>The one live hub of the world (the hub's own <c>instance</c> reference).</summary>
    public LVManager? hubInstance;

    /// <summary>The hub as the service managers found it.</summary>
    public LVManager? managersHub;

    public static ServiceRegistry Of(Quarrox.Engine.Scene.World world) => world.Local<ServiceRegistry>();
}
