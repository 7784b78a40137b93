using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>A panel that opens and closes on its own (the settings stand-in).</summary>
public sealed class StandInPanel : Component
{
    public GameObject? panel;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public void Show() => panel?.SetActive(true);

    public void Hide() => panel?.SetActive(false);
}
