using Quarrox.Engine.Platform;

namespace Quarrox.Game;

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
