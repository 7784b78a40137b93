namespace Quarrox.Game;

/// <summary>The one gesture owner of the scene: it hands pan gestures to every movable of the game.</summary>
public class Player : Movable
{
    private Movable[] _movables = Array.Empty<Movable>();

    public IReadOnlyList<Movable> Movables => _movables;

    /// <summary>Collects every active movable under the game object, in hierarchy order.</summary>
    public void Reset()
    {
        if (game == null || !game.IsAlive) return;
        var list = new List<Movable>();
        game.GameObject.GetComponentsInChildren(list, includeInactive: false);
        _movables = list.ToArray();
    }

    protected override void Start() => Reset();
}
