namespace ArmoryDash.Platform;

/// <summary>Whether the player lets the game show notifications.</summary>
public enum NotificationPermission
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
    Provisional = 3,
}

/// <summary>What a permission request asks to be allowed (values as the notification services define them).</summary>
[Flags]
public enum NotificationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    ProvidesAppNotificationSettings = 32,
}

/// <summary>The notification settings as the service reports them.</summary>
public sealed record NotificationSettings(NotificationPermission Permission);

/// <summary>The answer to a permission request: the resulting state, and why it failed when it did.</summary>
public sealed record PermissionAnswer(NotificationPermission Permission, string? Error = null);

/// <summary>
/// A local reminder: shown <see cref="IntervalSeconds"/> after it was scheduled and, when it
/// repeats, again after every further interval. Scheduling an identifier that is already
/// scheduled replaces it.
/// </summary>
public sealed record LocalNotification(string Identifier, string Title, string Body, double IntervalSeconds, bool Repeats);

/// <summary>
/// The device's local notifications. Every answer arrives later, on the main thread, through the
/// callback given with the request.
/// </summary>
public interface INotificationService
{
    /// <summary>The permission state as last known (no answer needed to read it).</summary>
    NotificationPermission Permission { get; }

    /// <summary>Removes every notification this app has scheduled.</summary>
    void CancelAll();

    /// <summary>Removes the scheduled notification with this identifier, if any.</summary>
    void Cancel(string identifier);

    /// <summary>Asks for the current settings.</summary>
    void GetSettings(Action<NotificationSettings> answer);

    /// <summary>
    /// Asks the player for permission. With <paramref name="explainFirst"/> the service shows its
    /// own explanation before the question. A state already decided is answered without asking.
    /// </summary>
    void RequestPermission(NotificationOptions options, bool explainFirst, Action<PermissionAnswer> answer);

    /// <summary>Schedules a reminder; the answer is null on success, else the error's text.</summary>
    void Schedule(LocalNotification notification, Action<string?> answer);
}

/// <summary>
/// Keeps what the game asked of the notification service and holds every answer until
/// <see cref="DeliverAnswers"/> runs them, so a test decides when the "device" answers and what
/// the player chooses. Scheduling, cancelling and permission behave as on a device: a decided
/// permission is not asked again, a schedule replaces its identifier.
/// </summary>
public sealed class RecordingNotificationService : INotificationService
{
    private readonly List<Action> _pending = [];

    public NotificationPermission Permission { get; set; } = NotificationPermission.NotDetermined;

    /// <summary>What the player answers when asked.</summary>
    public NotificationPermission PlayerChoice { get; set; } = NotificationPermission.Authorized;

    /// <summary>When set, every schedule fails with this text.</summary>
    public string? ScheduleError { get; set; }

    /// <summary>Every call, in order: "CancelAll", "Cancel:id", "GetSettings", "RequestPermission", "Schedule:id".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>Every reminder handed over, in order (also the ones that failed).</summary>
    public List<LocalNotification> ScheduleRequests { get; } = [];

    /// <summary>The permission requests: options and whether the explanation came first.</summary>
    public List<(NotificationOptions Options, bool ExplainFirst)> PermissionRequests { get; } = [];

    /// <summary>What is scheduled now, by identifier.</summary>
    public Dictionary<string, LocalNotification> Scheduled { get; } = new(StringComparer.Ordinal);

    public int PendingAnswers => _pending.Count;

    public void CancelAll()
    {
        Calls.Add("CancelAll");
        Scheduled.Clear();
    }

    public void Cancel(string identifier)
    {
        Calls.Add("Cancel:" + identifier);
        Scheduled.Remove(identifier);
    }

    public void GetSettings(Action<NotificationSettings> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Calls.Add("GetSettings");
        _pending.Add(() => answer(new NotificationSettings(Permission)));
    }

    public void RequestPermission(NotificationOptions options, bool explainFirst, Action<PermissionAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Calls.Add("RequestPermission");
        PermissionRequests.Add((options, explainFirst));
        _pending.Add(() =>
        {
            if (Permission == NotificationPermission.NotDetermined)
            {
                Permission = PlayerChoice;
            }

            answer(new PermissionAnswer(Permission));
        });
    }

    public void Schedule(LocalNotification notification, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(answer);
        Calls.Add("Schedule:" + notification.Identifier);
        ScheduleRequests.Add(notification);
        var error = ScheduleError;
        if (error == null)
        {
            Scheduled[notification.Identifier] = notification;
        }

        _pending.Add(() => answer(error));
    }

    /// <summary>Runs the held answers in the order they were asked for, including any asked for meanwhile.</summary>
    public void DeliverAnswers()
    {
        while (_pending.Count > 0)
        {
            var next = _pending[0];
            _pending.RemoveAt(0);
            next();
        }
    }
}
