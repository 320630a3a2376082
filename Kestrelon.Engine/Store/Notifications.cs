using System.Globalization;

namespace Kestrelon.Engine;

/// <summary>A notification channel: where reminders of one kind are posted.</summary>
public sealed class NotificationChannel
{
    public string id = "", name = "", description = "";
    /// <summary>0 none, 2 low, 3 default, 4 high.</summary>
    public int importance = 3;
    public bool showBadge, enableLights, enableVibration, canBypassDnd;
    public string? group;
}

/// <summary>One reminder to post at a time of day.</summary>
public sealed class LocalNotification
{
    public string title = "", text = "", smallIcon = "", largeIcon = "";
    /// <summary>When it is due, with the local offset it was scheduled in.</summary>
    public DateTimeOffset fireTime;
}

/// <summary>A reminder the service holds until it is due.</summary>
public sealed class PendingNotification
{
    public int id;
    public string channel = "";
    public LocalNotification notification = new();
}

/// <summary>The platform's local reminder service.</summary>
public interface ILocalNotifications
{
    bool HasPermission(string permission);
    /// <summary>Asks for a permission; the answer comes later or never, and is not waited for.</summary>
    void RequestPermission(string permission);
    /// <summary>Registering a channel again replaces it; harmless.</summary>
    void RegisterChannel(NotificationChannel channel);
    void Cancel(int id);
    /// <summary>Schedules the reminder under <paramref name="id"/>, replacing a pending one with the same id.</summary>
    void Send(LocalNotification notification, string channelId, int id);
    IReadOnlyList<PendingNotification> Pending();
    /// <summary>Removes and returns the reminders due at <paramref name="now"/> (a desktop game shows them itself).</summary>
    IReadOnlyList<PendingNotification> TakeDue(DateTimeOffset now);
}

/// <summary>Reminders kept in memory (tests, a run without a writable data folder).</summary>
public class MemoryNotifications : ILocalNotifications
{
    protected readonly List<NotificationChannel> channels = new();
    protected readonly List<PendingNotification> pending = new();
    readonly HashSet<string> _granted = new(StringComparer.Ordinal);

    public IReadOnlyList<NotificationChannel> Channels => channels;
    public bool HasPermission(string permission) => _granted.Contains(permission);
    /// <summary>A desktop has no permission prompt: asking grants it.</summary>
    public void RequestPermission(string permission) => _granted.Add(permission);

    public void RegisterChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.id == channel.id);
        channels.Add(channel);
        Changed();
    }

    public void Cancel(int id) { if (pending.RemoveAll(p => p.id == id) > 0) Changed(); }

    public void Send(LocalNotification notification, string channelId, int id)
    {
        pending.RemoveAll(p => p.id == id);
        pending.Add(new PendingNotification { id = id, channel = channelId, notification = notification });
        Changed();
    }

    public IReadOnlyList<PendingNotification> Pending() => pending.ToArray();

    public IReadOnlyList<PendingNotification> TakeDue(DateTimeOffset now)
    {
        var due = pending.FindAll(p => p.notification.fireTime <= now);
        if (due.Count == 0) return due;
        pending.RemoveAll(p => p.notification.fireTime <= now);
        Changed();
        due.Sort((a, b) => a.notification.fireTime.CompareTo(b.notification.fireTime));
        return due;
    }

    protected virtual void Changed() { }
}

/// <summary>
/// The desktop's reminders: the schedule is one readable record in the data folder, rewritten atomically on every
/// change, and shown by the game as a message the next time it runs after a reminder falls due.
/// </summary>
public sealed class FileNotifications : MemoryNotifications
{
    public const string FileName = "reminders.json";
    public readonly string path;

    sealed class Record
    {
        public List<NotificationChannel> channels = new();
        public List<PendingNotification> pending = new();
    }

    public FileNotifications(string path)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        try
        {
            if (JsonText.TryFromJson<Record>(File.ReadAllText(path), out var r) && r != null)
            {
                channels.AddRange(r.channels);
                pending.AddRange(r.pending);
            }
            else Log.Warning($"The reminder schedule {path} is damaged; it starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The reminder schedule {path} cannot be read ({ex.Message}); it starts empty.");
        }
    }

    protected override void Changed()
    {
        var r = new Record { channels = channels, pending = pending };
        try { AtomicFile.WriteText(path, JsonText.ToJson(r, prettyPrint: true)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not save the reminder schedule: {ex.Message}");
        }
    }

    /// <summary>One line per pending reminder: id, channel, due time (ISO 8601) and its text.</summary>
    public static string Describe(PendingNotification p)
        => $"{p.id.ToString(CultureInfo.InvariantCulture)} {p.channel} {p.notification.fireTime.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture)} {p.notification.text}";
}

/// <summary>The reminder service the game uses; the data folder's file once it is known, memory before that.</summary>
public static class LocalNotifications
{
    public static ILocalNotifications service = new MemoryNotifications();
}
