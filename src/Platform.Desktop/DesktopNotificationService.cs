/*
 * Keeps the reminder schedule and the permission in memory, and mirrors both to a file. Public
 * calls and Decide change that state directly, and each change that matters calls Persist, which
 * writes a whole snapshot. Caller callbacks are not run on the spot: they go into the _answers
 * queue, and so do results from background file writes and desktop notifications. Pump, called
 * every frame, empties the queue first and then handles reminders that fell due. The schedule and
 * the flags have no lock, so background code must touch them only through a queued action.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Local notifications on the desktop. The permission and the scheduled reminders are kept in
/// "Notifications.json" in the data folder (written durably, off the frame loop). Permission is
/// asked in a dialog inside the game window. A reminder that falls due while the game runs is
/// shown by the desktop's notification daemon when there is one, otherwise as a toast in the
/// game window; reminders are only shown while permission is granted. Every answer is delivered
/// on the main thread, from the notification centre's every-frame hook.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    public const string FileName = "Notifications.json";

    private readonly string _path;
    private readonly TimeProvider _clock;
    private readonly SystemNotifier _notifier;
    /// <summary>
    /// The one collection here that other threads write to: pool threads enqueue, and Pump dequeues
    /// and runs the actions.
    /// </summary>
    private readonly ConcurrentQueue<Action> _answers = new();
    private readonly List<Scheduled> _scheduled = [];
    /// <summary>
    /// Callbacks held until Decide runs. Several requests made while the dialog is open all get the
    /// same decision.
    /// </summary>
    private readonly List<Action<PermissionAnswer>> _waitingForPlayer = [];
    private NotificationCenter? _center;
    /// <summary>
    /// Tail of the write chain. Each write awaits the one before it, so this task completing means
    /// the earlier ones have ended too.
    /// </summary>
    private Task _writes = Task.CompletedTask;
    private bool _desktopUnavailable;
    /// <summary>
    /// Set when a desktop notification starts and cleared by its queued result in Pump, not by the
    /// worker thread.
    /// </summary>
    private bool _deliveryRunning;

    public DesktopNotificationService(string dataFolder, TimeProvider? clock = null, SystemNotifier? notifier = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        _clock = clock ?? TimeProvider.System;
        _notifier = notifier ?? new SystemNotifier();
        Load();
    }

    public NotificationPermission Permission { get; private set; } = NotificationPermission.NotDetermined;

    /// <summary>The reminders scheduled now, with the time each falls due next.</summary>
    public IReadOnlyList<(LocalNotification Notification, DateTimeOffset NextDue)> ScheduledReminders =>
        [.. _scheduled.Select(s => (s.Notification, s.NextDue))];

    /// <summary>True while a state write or a desktop notification is under way, or answers wait to be handed out.</summary>
    public bool IsBusy => !_writes.IsCompleted || _deliveryRunning || !_answers.IsEmpty;

    /// <summary>True once the desktop's notification daemon was found missing; reminders then show in the window.</summary>
    public bool DesktopNotificationsUnavailable => _desktopUnavailable;

    /// <summary>The window's dialog and toast (created on first use).</summary>
    internal NotificationCenter Center
    {
        get
        {
            // A centre that was destroyed or is inactive is replaced, so callers must read the
            // property again rather than keep the old object.
            if (_center == null || !Component.IsAlive(_center) || !_center.SceneObject.ActiveInHierarchy)
            {
                _center = NotificationCenter.Create(this);
            }

            return _center;
        }
    }

    public void CancelAll()
    {
        // Read only for its side effect: the getter makes sure a live centre exists, and its frame
        // hook is what drives Pump.
        _ = Center;
        if (_scheduled.Count == 0)
        {
            return;
        }

        _scheduled.Clear();
        _ = Persist();
    }

    public void Cancel(string identifier)
    {
        _ = Center;
        // RemoveAll returns how many were removed, so an unknown identifier causes no file write.
        if (_scheduled.RemoveAll(s => s.Notification.Identifier == identifier) > 0)
        {
            _ = Persist();
        }
    }

    public void GetSettings(Action<NotificationSettings> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _ = Center;
        // Captured at the time of the call; a permission change before the next Pump does not
        // alter this answer.
        var settings = new NotificationSettings(Permission);
        _answers.Enqueue(() => answer(settings));
    }

    public void RequestPermission(NotificationOptions options, bool explainFirst, Action<PermissionAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var center = Center;
        // Once decided, either way, the player is not asked again: the stored decision is the
        // answer.
        if (Permission != NotificationPermission.NotDetermined)
        {
            var decided = new PermissionAnswer(Permission);
            _answers.Enqueue(() => answer(decided));
            return;
        }

        // Registered before the dialog is shown, so Decide finds the callback however soon it is
        // called.
        _waitingForPlayer.Add(answer);
        center.ShowPermissionDialog(explainFirst);
    }

    public void Schedule(LocalNotification notification, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(answer);
        _ = Center;
        var now = _clock.GetUtcNow();
        // Checked before anything changes, so a rejected reminder leaves an existing one with the
        // same identifier in place.
        var problem = Check(notification, now);
        if (problem != null)
        {
            _answers.Enqueue(() => answer(problem));
            return;
        }

        // Identifiers are unique in the schedule: scheduling again replaces the old reminder and
        // restarts its interval from now.
        _scheduled.RemoveAll(s => s.Notification.Identifier == notification.Identifier);
        _scheduled.Add(new Scheduled(notification, now.AddSeconds(notification.IntervalSeconds)));
        // The answer waits for the file write. If that write fails, the caller gets the error
        // text, but the reminder stays scheduled in memory for this run.
        _ = AnswerAfter(Persist(), error => answer(error == null ? null : "the reminder could not be stored: " + error));
    }

    /// <summary>Waits (bounded) for the state file writes still running; the host calls it on exit.</summary>
    public bool Flush(TimeSpan timeout)
    {
        try
        {
            // False means the timeout passed first. True means the writes have ended, not that
            // they succeeded, since Persist turns file errors into a returned text.
            return _writes.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>The player's answer from the dialog.</summary>
    internal void Decide(bool allowed)
    {
        Permission = allowed ? NotificationPermission.Authorized : NotificationPermission.Denied;
        Log.Info($"Notification permission: {Permission}.");
        _ = Persist();
        var waiting = _waitingForPlayer.ToArray();
        _waitingForPlayer.Clear();
        var answer = new PermissionAnswer(Permission);
        foreach (var callback in waiting)
        {
            // Queued instead of called here, so each callback runs inside Pump's own try block and
            // one that throws does not keep the others from their answer.
            _answers.Enqueue(() => callback(answer));
        }
    }

    /// <summary>Every frame: hand out the answers that arrived and show reminders that fell due.</summary>
    internal void Pump()
    {
        // Answers come before due reminders so that a finished desktop delivery clears
        // _deliveryRunning before Deliver looks at it below. An answer queued by a callback is run
        // in this same loop.
        while (_answers.TryDequeue(out var answer))
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Log.Error($"A notification answer failed: {e}");
            }
        }

        if (_scheduled.Count == 0)
        {
            return;
        }

        var now = _clock.GetUtcNow();
        var changed = false;
        for (var i = 0; i < _scheduled.Count; i++)
        {
            var s = _scheduled[i];
            if (now < s.NextDue)
            {
                continue;
            }

            // Without permission a due reminder is skipped silently, yet it still advances or is
            // removed below, so it does not pile up for later.
            if (Permission is NotificationPermission.Authorized or NotificationPermission.Provisional)
            {
                Deliver(s.Notification);
            }

            changed = true;
            if (s.Notification.Repeats)
            {
                // One showing for every interval that passed, however many: advance past now.
                var interval = TimeSpan.FromSeconds(s.Notification.IntervalSeconds);
                // With a 60 s interval, due at second 100 and now at 250: floor(150 / 60) + 1 = 3,
                // so the next due time is 280 after a single showing. Exactly on time gives 0 + 1,
                // one interval ahead.
                var missed = Math.Floor((now - s.NextDue) / interval) + 1;
                _scheduled[i] = s with { NextDue = s.NextDue + (interval * missed) };
            }
            else
            {
                _scheduled.RemoveAt(i);
                // Removal shifts the next reminder into this index; stepping back keeps it from
                // being skipped.
                i--;
            }
        }

        if (changed)
        {
            _ = Persist();
        }
    }

    /// <summary>
    /// Returns null for a usable reminder, otherwise the reason as text. Schedule passes the
    /// current time, Load the stored due time.
    /// </summary>
    private static string? Check(LocalNotification n, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(n.Identifier))
        {
            return "a reminder needs an identifier";
        }

        if (!double.IsFinite(n.IntervalSeconds) || n.IntervalSeconds <= 0)
        {
            return $"the interval must be a positive number of seconds, not {n.IntervalSeconds}";
        }

        // Only half of the time left before the largest date is allowed, so now plus the interval
        // fits and one more interval after that fits as well.
        if (n.IntervalSeconds > (DateTimeOffset.MaxValue - now).TotalSeconds / 2)
        {
            return $"the interval of {n.IntervalSeconds} seconds is too long";
        }

        return null;
    }

    private async Task AnswerAfter(Task<string?> write, Action<string?> answer)
    {
        // The continuation may resume on a pool thread, so it only enqueues and never calls the
        // caller's callback itself.
        var error = await write.ConfigureAwait(false);
        _answers.Enqueue(() => answer(error));
    }

    private void Deliver(LocalNotification n)
    {
        // One desktop delivery runs at a time. If two reminders fall due in the same Pump, the
        // first goes to the desktop and the second becomes a toast.
        if (_desktopUnavailable || _deliveryRunning)
        {
            ShowInWindow(n);
            return;
        }

        _deliveryRunning = true;
        _ = Task.Run(() =>
        {
            var result = _notifier.Show(Application.ProductName, n.Title, n.Body);
            _answers.Enqueue(() =>
            {
                _deliveryRunning = false;
                if (result.Shown)
                {
                    Log.Info($"Reminder shown on the desktop: {n.Body}");
                    return;
                }

                // Nothing resets this, so after one failed delivery later reminders go straight to
                // the window. The failed one is shown there too and is not lost.
                _desktopUnavailable = true;
                Log.Info($"Desktop notifications are not available ({result.Problem}); reminders show in the game window.");
                ShowInWindow(n);
            });
        });
    }

    private void ShowInWindow(LocalNotification n)
    {
        Center.ShowToast(n.Title, n.Body);
        Log.Info($"Reminder shown in the game window: {n.Body}");
    }

    /// <summary>Writes a snapshot of the state after the writes before it; the task gives the error's text or null.</summary>
    private Task<string?> Persist()
    {
        // Serialized on the calling thread, before the task starts, so later changes to the
        // schedule cannot mix into this snapshot.
        var text = JsonSerializer.Serialize(new StateFile
        {
            Permission = Permission,
            Scheduled = [.. _scheduled.Select(s => new StoredReminder
            {
                Identifier = s.Notification.Identifier,
                Title = s.Notification.Title,
                Body = s.Notification.Body,
                IntervalSeconds = s.Notification.IntervalSeconds,
                Repeats = s.Notification.Repeats,
                NextDue = s.NextDue,
            })],
        }, NotificationStateJson.Default.StateFile);
        var previous = _writes;
        var path = _path;
        var write = Task.Run(async () =>
        {
            // Writes run strictly in call order; without this wait an older snapshot could land
            // last and overwrite a newer one.
            await previous.ConfigureAwait(false);
            try
            {
                DurableFile.WriteAllText(path, text);
                return (string?)null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Notification state could not be saved to {path}: {e.Message}");
                return e.Message;
            }
        });
        _writes = write;
        return write;
    }

    private void Load()
    {
        switch (DurableFile.KindOf(_path))
        {
            case StoredFileKind.Missing:
                return;
            case StoredFileKind.Other:
                Log.Warning($"Notification state {_path} is not a regular file; it was not read, starting with permission not asked.");
                return;
        }

        try
        {
            // A file holding the JSON literal null deserializes to null; throwing here sends it
            // down the same path as other damage.
            var state = JsonSerializer.Deserialize(DurableFile.ReadAllText(_path, DurableFile.MaxRecordBytes), NotificationStateJson.Default.StateFile)
                ?? throw new JsonException("the file holds null");
            // The permission may be stored as a number, and a number outside the enum would
            // otherwise be accepted.
            if (!Enum.IsDefined(state.Permission))
            {
                throw new JsonException($"unknown permission {(int)state.Permission}");
            }

            Permission = state.Permission;
            foreach (var r in state.Scheduled ?? [])
            {
                var n = new LocalNotification(r.Identifier ?? string.Empty, r.Title ?? string.Empty, r.Body ?? string.Empty, r.IntervalSeconds, r.Repeats);
                // One unusable reminder is dropped without discarding the rest. A missing
                // identifier became an empty string above and is refused here.
                if (Check(n, r.NextDue) == null)
                {
                    // A due time already in the past is kept, so a reminder that came due while
                    // the game was closed is handled by the first Pump.
                    _scheduled.Add(new Scheduled(n, r.NextDue));
                }
                else
                {
                    Log.Warning($"A stored reminder in {_path} is not usable and was left out.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The failure may come after part of the state was taken over, so both parts are reset
            // together.
            Permission = NotificationPermission.NotDetermined;
            _scheduled.Clear();
            // Done before any Persist can write to the same path, so the damaged content is not
            // simply overwritten.
            var aside = DurableFile.KeepAside(_path, out var failure);
            Log.Warning(aside != null
                ? $"Notification state {_path} is damaged ({e.Message}); kept aside as {aside}, starting with permission not asked."
                : $"Notification state {_path} is damaged ({e.Message}) and could not be kept aside ({failure}); starting with permission not asked.");
        }
    }

    /// <summary>
    /// Immutable: Pump advances a repeating reminder by putting a changed copy in its list slot.
    /// </summary>
    private sealed record Scheduled(LocalNotification Notification, DateTimeOffset NextDue);

    internal sealed class StateFile
    {
        public NotificationPermission Permission { get; set; }

        public List<StoredReminder>? Scheduled { get; set; }
    }

    internal sealed class StoredReminder
    {
        public string? Identifier { get; set; }

        public string? Title { get; set; }

        public string? Body { get; set; }

        /// <summary>
        /// Reads as 0 when absent from the file, which Check refuses.
        /// </summary>
        public double IntervalSeconds { get; set; }

        public bool Repeats { get; set; }

        /// <summary>
        /// Reads as the earliest possible date when absent, so such a reminder counts as due at
        /// once.
        /// </summary>
        public DateTimeOffset NextDue { get; set; }
    }
}

/// <summary>The notification state file's reader and writer, made at build time: indented, the permission by name (a number reads too).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(DesktopNotificationService.StateFile))]
internal sealed partial class NotificationStateJson : JsonSerializerContext;
