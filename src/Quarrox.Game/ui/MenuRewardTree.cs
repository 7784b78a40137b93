namespace Quarrox.Game;

// STAND-IN: the reward tree arrives with the rewarded-ads features.
public class MenuRewardTree : AMenu
{
    /// <summary>Whether gifts are left to give; the stand-in always has some, so the HUD keeps calling attention.</summary>
    public bool rewardsOn = true;
}
