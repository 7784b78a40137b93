namespace Quarrox.Engine.Platform;

/// <summary>The platform's services as the game sees them; the host fills in its implementations.</summary>
public sealed class PlatformServices
{
}
