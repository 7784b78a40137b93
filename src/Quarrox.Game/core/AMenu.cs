namespace Quarrox.Game;

/// <summary>Base of every menu: showing it activates its object, hiding it deactivates it.</summary>
public abstract class AMenu : LVBehaviour
{
    public virtual void Display() => GameObject.SetActive(true);

    public virtual void Hide() => GameObject.SetActive(false);
}
