using Quarrox.Engine.Platform;

namespace Quarrox.Game;

// STAND-IN: the offline gift (coins for the time away) comes with its own feature; until then there is no gift.
public class MenuGift : AMenu
{
    public const int HOURS_MAX = 6;

    public ulong GetCoinsGift(int minutes) => 0;

    public override void Display()
    {
        // Nothing to offer yet, so the menu stays closed.
        Hide();
    }
}

// STAND-IN: the reward tree arrives with the rewarded-ads features.
public class MenuRewardTree : AMenu
{
    /// <summary>Whether gifts are left to give; the stand-in always has some, so the HUD keeps calling attention.</summary>
    public bool rewardsOn = true;
}

/// <summary>Local reminders through the platform's notification service.</summary>
// STAND-IN for the notification manager: schedules and cancels by key on the "default" channel, nothing more.
public class PushNotificationManager : LVBehaviour
{
    private readonly Dictionary<string, int> _scheduled = new();

    public void SendNotification(string key, string title, string message, int delayMinutes)
    {
        DeleteNotification(key);
        _scheduled[key] = World.Services.Notifications.Schedule(
            new LocalNotification("default", title, message, delayMinutes * 60.0));
    }

    public void DeleteNotification(string key)
    {
        if (_scheduled.Remove(key, out var id)) World.Services.Notifications.Cancel(id);
    }
}
