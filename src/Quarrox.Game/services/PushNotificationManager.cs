using Quarrox.Engine;
using Quarrox.Engine.Platform;

namespace Quarrox.Game;

/// <summary>
/// Local reminders through the platform's notification service, all on the one "default" channel: the reminders
/// of the services' configuration at every start, and the game's offline-coins reminder at exit.
/// </summary>
public class PushNotificationManager : BaseManager
{
    public const string CHANNEL_ID = "default";

    /// <summary>The notification resource shown large with every reminder.</summary>
    public const string ICON = "icon";

    public static readonly NotificationChannel CHANNEL = new(
        CHANNEL_ID, "Default", "Generic notifications", Importance: 3, CanBypassDnd: false, CanShowBadge: true,
        EnableLights: false, EnableVibration: true, LockScreenVisibility: 0);

    private ILocalNotifications Service => World.Services.Notifications;

    protected override void Awake()
    {
        base.Awake();
        Service.RegisterChannel(CHANNEL);
        SendPushNotificationsAuto();
    }

    // Reminders whose time comes while the game runs are shown now.
    protected override void Update() => Service.DeliverDue();

    /// <summary>
    /// Schedules one notification <paramref name="minutes"/> from now. A reminder already waiting under the same key
    /// is replaced: each launch schedules the configured reminders again, and copies would pile up one per launch.
    /// </summary>
    public void SendNotification(string key, string title, string message, int minutes, bool oAlert = true, bool oSound = true,
        bool oBadge = true, int numberBadge = 0, bool repeats = false, bool ShowInForeground = false, string category = "",
        string threadIosOnly = "")
    {
        DeleteNotification(key);
        Service.Schedule(new LocalNotification(
            CHANNEL_ID, title, message, minutes * 60.0,
            LargeIcon: ICON,
            Badge: oBadge ? numberBadge : null,
            Colour: oBadge ? new Color(1, 0, 0, 1) : null,
            Key: key,
            RepeatSeconds: repeats ? minutes * 60.0 : 0,
            Group: category));
    }

    /// <summary>
    /// Withdraws the reminder scheduled under <paramref name="key"/>: a player who came back must not be told later
    /// about coins they have already collected.
    /// </summary>
    public void DeleteNotification(string key) => Service.CancelKey(key);

    /// <summary>Reported with the analytics session; this platform has nothing to say.</summary>
    public string GetStatus() => "";

    public void SendPushNotificationsAuto()
    {
        var entries = lvManager?.lvConfig?.NotificationsAuto;
        if (entries == null) return;
        foreach (var n in entries)
        {
            if (n == null) continue;
            SendNotification(n.key, n.title, n.message, n.minutes, false, false, n.optionBadge, n.numberBadge, n.repeats, false, "");
        }
    }
}
