namespace Quarrox.Game;

/// <summary>The resource catalogue of the scene (map templates, gift tiers); filled in with the mining loop.</summary>
public class ResourcesManager : LVBehaviour
{
}
