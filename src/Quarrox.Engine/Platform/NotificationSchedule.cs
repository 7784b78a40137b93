using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarrox.Engine.Diagnostics;
using Quarrox.Engine.Storage;

namespace Quarrox.Engine.Platform;

/// <summary>Puts a notification whose time has come in front of the player.</summary>
public interface INotificationPresenter
{
    void Present(LocalNotification notification);
}

/// <summary>
/// The desktop's local-notification service: scheduled notifications are kept in <c>notifications.json</c> in the
/// data folder, so they outlive the process as a phone's do, and each one is shown through the presenter when its
/// time comes while the game runs (a repeating one then moves on by its period). Reminders whose time passed while
/// the game was closed are not shown late at the next start: a repeating one moves on to its next time, a single one
/// is dropped. Without a folder the schedule is kept in memory.
/// </summary>
public sealed class NotificationSchedule : ILocalNotifications
{
    public const string FileName = "notifications.json";

    /// <summary>A schedule holds a handful of reminders; a file far larger than that is not one of ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    private sealed class Entry
    {
        public int Id;
        public LocalNotification Notification = null!;
        public DateTimeOffset FireAt;
    }

    private readonly TimeProvider _clock;
    private readonly INotificationPresenter _presenter;
    private readonly DebugLog? _log;
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new();
    private readonly List<(int Id, LocalNotification Notification)> _view = new();
    private DateTimeOffset _nextDue = DateTimeOffset.MaxValue;
    private int _nextId = 1;
    private bool _saveFailed;
    private bool _memoryOnly;

    /// <param name="clock">The wall clock fire times are measured on (the host's).</param>
    /// <param name="folder">The data folder the schedule is kept in; null keeps it in memory only.</param>
    public NotificationSchedule(TimeProvider clock, string? folder, INotificationPresenter presenter, DebugLog? log = null)
    {
        _clock = clock;
        _presenter = presenter;
        _log = log;
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The file the schedule is kept in, or null.</summary>
    public string? FilePath { get; }

    public IReadOnlyList<(int Id, LocalNotification Notification)> Scheduled => _view;

    /// <summary>The channels registered this run, by identifier.</summary>
    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    /// <summary>When the notification <paramref name="id"/> is shown next, or null when it is not scheduled.</summary>
    public DateTimeOffset? FireTime(int id)
    {
        foreach (var e in _entries)
            if (e.Id == id) return e.FireAt;
        return null;
    }

    public int Schedule(LocalNotification notification)
    {
        double seconds = double.IsFinite(notification.FireInSeconds) ? notification.FireInSeconds : 0;
        // Beyond what a date can hold the reminder would never come anyway; it is kept at the far end.
        var now = _clock.GetUtcNow();
        double maxSeconds = (DateTimeOffset.MaxValue - now).TotalSeconds - 1;
        var fireAt = now.AddSeconds(Math.Clamp(seconds, -maxSeconds, maxSeconds));
        var entry = new Entry { Id = _nextId++, Notification = notification, FireAt = fireAt };
        _entries.Add(entry);
        Changed();
        return entry.Id;
    }

    public void Cancel(int id)
    {
        if (_entries.RemoveAll(e => e.Id == id) > 0) Changed();
    }

    public void CancelAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Changed();
    }

    public void CancelKey(string key)
    {
        if (_entries.RemoveAll(e => e.Notification.Key == key) > 0) Changed();
    }

    public void DeliverDue()
    {
        var now = _clock.GetUtcNow();
        if (now < _nextDue) return;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.FireAt > now) continue;
            _presenter.Present(e.Notification);
            if (e.Notification.RepeatSeconds > 0)
            {
                e.FireAt = NextAfter(e.FireAt, e.Notification.RepeatSeconds, now);
            }
            else
            {
                _entries.RemoveAt(i);
                i--;
            }
        }
        Changed();
    }

    /// <summary>The first time after <paramref name="now"/> of a repeat from <paramref name="first"/>, one period apart.</summary>
    private static DateTimeOffset NextAfter(DateTimeOffset first, double periodSeconds, DateTimeOffset now)
    {
        double behind = (now - first).TotalSeconds;
        double periods = Math.Floor(behind / periodSeconds) + 1;
        double add = periods * periodSeconds;
        return add >= (DateTimeOffset.MaxValue - first).TotalSeconds ? DateTimeOffset.MaxValue : first.AddSeconds(add);
    }

    private void Changed()
    {
        _view.Clear();
        _nextDue = DateTimeOffset.MaxValue;
        foreach (var e in _entries)
        {
            _view.Add((e.Id, e.Notification));
            if (e.FireAt < _nextDue) _nextDue = e.FireAt;
        }
        Save();
    }

    private void Load()
    {
        if (FilePath == null) return;
        var kind = FileEntry.Inspect(FilePath, out long size);
        if (kind == EntryKind.Missing) return;
        if (kind != EntryKind.Regular)
        {
            // Never opened (a pipe would block the start); the schedule starts empty and is kept in memory.
            _log?.Warning($"[Notifications] {FilePath} is {FileEntry.Describe(kind)}, not a file; reminders are kept in memory this run");
            _memoryOnly = true;
            return;
        }
        string? problem;
        if (size > MaxFileBytes) problem = $"it is {size} bytes, more than a schedule ever holds";
        else
        {
            try
            {
                problem = Parse(File.ReadAllText(FilePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Written over, it would lose what it holds: left alone, and this run's reminders stay in memory.
                _log?.Warning($"[Notifications] cannot read {FilePath} ({e.Message}); reminders are kept in memory this run");
                _memoryOnly = true;
                return;
            }
        }
        if (problem != null)
        {
            _entries.Clear();
            _nextId = 1;
            SetAsideDamaged(problem);
        }
        DropMissed();
        Changed();
    }

    // Shown late they would greet the player who just came back; a repeating reminder keeps its rhythm.
    private void DropMissed()
    {
        var now = _clock.GetUtcNow();
        int dropped = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.FireAt > now) continue;
            if (e.Notification.RepeatSeconds > 0) e.FireAt = NextAfter(e.FireAt, e.Notification.RepeatSeconds, now);
            else
            {
                _entries.RemoveAt(i);
                i--;
            }
            dropped++;
        }
        if (dropped > 0) _log?.Info($"[Notifications] {dropped} reminder(s) came due while the game was closed; not shown late");
    }

    private void SetAsideDamaged(string problem)
    {
        string aside = FilePath + ".corrupt-" + _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath!, aside);
            _log?.Warning($"[Notifications] {FilePath} is damaged ({problem}); moved aside as {Path.GetFileName(aside)}, reminders start afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"[Notifications] {FilePath} is damaged ({problem}) and cannot be moved aside ({e.Message}); it is written over");
        }
    }

    /// <summary>Reads the schedule; returns what is wrong with it, or null.</summary>
    private string? Parse(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        if (root is not JsonObject obj || obj["notifications"] is not JsonArray list) return "no \"notifications\" list";
        int maxId = 0;
        foreach (var item in list)
        {
            if (item is not JsonObject n) return "a notification is not an object";
            try
            {
                int id = n["id"]!.GetValue<int>();
                var fireAt = DateTimeOffset.Parse(n["fireAt"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                double repeat = n["repeatSeconds"]?.GetValue<double>() ?? 0;
                if (!double.IsFinite(repeat) || repeat < 0) return $"notification {id} repeats every {repeat} s";
                int? badge = n["badge"]?.GetValue<int>();
                Color? colour = n["colour"] is JsonArray c && c.Count == 4
                    ? new Color(c[0]!.GetValue<float>(), c[1]!.GetValue<float>(), c[2]!.GetValue<float>(), c[3]!.GetValue<float>())
                    : null;
                var notification = new LocalNotification(
                    n["channel"]?.GetValue<string>() ?? "default",
                    n["title"]?.GetValue<string>() ?? "",
                    n["text"]?.GetValue<string>() ?? "",
                    n["fireInSeconds"]?.GetValue<double>() ?? 0,
                    n["largeIcon"]?.GetValue<string>(),
                    n["smallIcon"]?.GetValue<string>(),
                    badge,
                    colour,
                    n["key"]?.GetValue<string>(),
                    repeat,
                    n["group"]?.GetValue<string>());
                _entries.Add(new Entry { Id = id, Notification = notification, FireAt = fireAt });
                maxId = Math.Max(maxId, id);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or JsonException)
            {
                return "a notification has a missing or wrong field: " + e.Message;
            }
        }
        int next = obj["nextId"] is JsonValue v && v.TryGetValue<int>(out var nid) ? nid : 1;
        _nextId = Math.Max(next, maxId + 1);
        return null;
    }

    private void Save()
    {
        if (FilePath == null || _memoryOnly) return;
        var list = new JsonArray();
        foreach (var e in _entries)
        {
            var n = e.Notification;
            var item = new JsonObject
            {
                ["id"] = e.Id,
                ["key"] = n.Key,
                ["channel"] = n.Channel,
                ["title"] = n.Title,
                ["text"] = n.Text,
                ["fireAt"] = e.FireAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
                ["fireInSeconds"] = double.IsFinite(n.FireInSeconds) ? n.FireInSeconds : 0,
                ["repeatSeconds"] = n.RepeatSeconds,
                ["largeIcon"] = n.LargeIcon,
                ["smallIcon"] = n.SmallIcon,
                ["badge"] = n.Badge,
                ["group"] = n.Group,
            };
            if (n.Colour is { } c) item["colour"] = new JsonArray(c.R, c.G, c.B, c.A);
            list.Add((JsonNode)item);
        }
        var root = new JsonObject { ["nextId"] = _nextId, ["notifications"] = list };
        try
        {
            WholeFile.WriteText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            if (_saveFailed) _log?.Info($"[Notifications] the schedule is kept in {FilePath} again");
            _saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed) _log?.Warning($"[Notifications] cannot write {FilePath} ({e.Message}); reminders are kept in memory until it can be");
            _saveFailed = true;
        }
    }
}

/// <summary>
/// A notification channel as a phone registers it: importance on the scale none 0, low 2, default 3, high 4, and
/// lock-screen visibility secret -1, private 0, public 1.
/// </summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    int LockScreenVisibility);
