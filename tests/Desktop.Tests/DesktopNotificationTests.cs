/*
 * Tests desktop reminders at two levels. DesktopNotificationTests drives the service through a
 * headless host: a test schedules or asks, sets the clock by hand, steps frames, and then looks at
 * the dialog, the toast, the log lines and the stored state. To imitate a restart it flushes the
 * service, resets the process state and builds a second service on the same folder.
 * SystemNotifierTests covers the client that calls the desktop's own commands, partly against a
 * private D-Bus session started for the test.
 */
using System.Diagnostics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;
using ArmoryDash.Platform.Hosting;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The desktop notification service on the headless runtime, with a hand-set wall clock.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    /// <summary>
    /// Expected due times are written as offsets from this instant, which is also the base of the
    /// times in StoredState.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly string _dir = AppProcess.TempDir();
    private readonly ManualClock _clock = new() { Now = Start };
    private readonly HeadlessHost _host = new();
    private readonly List<string> _lines = [];

    public DesktopNotificationTests()
    {
        // The log and the process state are shared by the whole process, so they are reset before
        // and after each test, and the listener added here is removed again in Dispose.
        ProcessState.Reset();
        Log.ToConsole = false;
        Log.Listeners += Record;
    }

    public void Dispose()
    {
        Log.Listeners -= Record;
        ProcessState.Reset();
        Log.ToConsole = true;
    }

    [Theory]
    [InlineData(true, NotificationPermission.Authorized)]
    [InlineData(false, NotificationPermission.Denied)]
    public void The_in_window_dialog_asks_once_and_the_answer_is_kept_in_the_data_folder(bool pressYes, NotificationPermission expected)
    {
        var service = NewService();
        var answers = new List<PermissionAnswer>();

        // The answer comes through the callback, not as a return value. The list shows both that
        // no answer came early and how many came.
        service.RequestPermission((NotificationOptions)39, explainFirst: true, answers.Add);
        var center = service.Center;
        Assert.True(center.Dialog!.ActiveSelf);
        Assert.Contains("Allow reminders?", center.DialogExplanation!.Value, StringComparison.Ordinal);
        _host.Step();
        Assert.Empty(answers);

        // The tap goes to the button's image, as a player's click would, and the answer is
        // expected only after the next step has handled it.
        _host.Tap((pressYes ? center.YesButton! : center.NoButton!).GetComponent<Image>()!);
        _host.Step();

        Assert.Equal([new PermissionAnswer(expected)], answers);
        Assert.False(center.Dialog.ActiveSelf);
        // Flush has to succeed before the reset, because the second service learns the answer only
        // from the file in the shared folder.
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));

        // A later start knows the answer and does not ask again.
        ProcessState.Reset();
        var later = NewService();
        Assert.Equal(expected, later.Permission);
        later.RequestPermission((NotificationOptions)39, explainFirst: true, answers.Add);
        _host.Step();
        Assert.False(later.Center.Dialog!.ActiveSelf);
        // The second request is still answered through its callback, with the stored value and
        // without showing the dialog.
        Assert.Equal(expected, answers[^1].Permission);
    }

    [Fact]
    public void The_question_waits_while_another_dialogue_covers_the_window_and_comes_up_after_it()
    {
        var service = NewService();
        var answers = new List<PermissionAnswer>();
        // Once registered with PlayerDialogs, an active object counts as covering the window. Any
        // object will do, so the test needs no real consent dialogue.
        var consent = new SceneObject("Consent");
        PlayerDialogs.Register(consent);

        // Asked while the other dialogue is up: it stays back.
        service.RequestPermission((NotificationOptions)39, explainFirst: true, answers.Add);
        var center = service.Center;
        _host.Step();
        Assert.False(center.Dialog!.ActiveSelf);

        consent.SetActive(false);
        _host.Step();
        Assert.True(center.Dialog.ActiveSelf);

        // Another dialogue opening over the question puts it away until that one is answered.
        consent.SetActive(true);
        _host.Step();
        Assert.False(center.Dialog.ActiveSelf);
        // This time the cover is destroyed and not just deactivated, so a registered object that
        // no longer exists must stop holding the question back. Two steps are allowed for that.
        Engine.Destroy(consent);
        _host.Step();
        _host.Step();
        Assert.True(center.Dialog.ActiveSelf);
        Assert.Empty(answers);

        _host.Tap(center.YesButton!.GetComponent<Image>()!);
        _host.Step();
        Assert.Equal([new PermissionAnswer(NotificationPermission.Authorized)], answers);
        Assert.False(center.Dialog.ActiveSelf);
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_due_reminder_without_a_desktop_daemon_shows_in_the_window_and_comes_back_every_interval()
    {
        // A notifier with no folders to search finds neither command, so the service has to fall
        // back to the toast in the game window.
        var service = NewService(new SystemNotifier([]));
        service.Decide(allowed: true);
        var errors = new List<string?>();
        service.Schedule(new LocalNotification("notification-default", "Armory Dash", "Your blade misses you!", 3600, Repeats: true), errors.Add);
        // Scheduling reports back through its callback: a single null means the reminder was
        // accepted, while a refusal carries a text.
        Assert.True(StepUntil(() => errors.Count == 1));
        Assert.Equal([null], errors);
        var toast = service.Center.Toast!;

        // The interval is 3600 seconds, so one second short of it nothing may appear, even over
        // several frames. Two seconds later the toast is due.
        _clock.Now = Start.AddSeconds(3599);
        _host.Step(3);
        Assert.False(toast.ActiveSelf);

        _clock.Now = Start.AddSeconds(3601);
        Assert.True(StepUntil(() => toast.ActiveSelf));
        Assert.Equal("Armory Dash", service.Center.ToastTitle!.Value);
        Assert.Equal("Your blade misses you!", service.Center.ToastBody!.Value);
        _host.RunFor(NotificationCenter.ToastSeconds + 0.1);
        Assert.False(toast.ActiveSelf);

        // Three intervals later (the game was busy) it shows once, and the next one is ahead.
        _clock.Now = Start.AddSeconds((4 * 3600) + 5);
        // At 14405 seconds the due times 7200, 10800 and 14400 have all passed. They must collapse
        // into one toast, with the next due time at 18000, which is the 5 * 3600 checked after the
        // restart.
        Assert.True(StepUntil(() => toast.ActiveSelf));
        _host.Step(3);
        // Two toasts in all: one for the first due time and one for the three that were missed
        // together.
        Assert.Equal(2, _lines.Count(l => l == "Reminder shown in the game window: Your blade misses you!"));
        // Both toasts fell back to the window, but the reason is logged only the first time.
        Assert.Equal(1, _lines.Count(l => l.StartsWith("Desktop notifications are not available (neither gdbus nor notify-send is installed)", StringComparison.Ordinal)));
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));

        ProcessState.Reset();
        var reminder = Assert.Single(NewService().ScheduledReminders);
        Assert.Equal(Start.AddSeconds(5 * 3600), reminder.NextDue);
        Assert.Equal("Your blade misses you!", reminder.Notification.Body);
    }

    [Theory]
    [InlineData(NotificationPermission.Denied)]
    [InlineData(NotificationPermission.NotDetermined)]
    public void Without_permission_a_due_reminder_is_never_shown(NotificationPermission permission)
    {
        // Nothing is decided in the NotDetermined case, so the service keeps its starting state.
        // An unanswered question must block reminders just as a refusal does.
        var service = NewService(new SystemNotifier([]));
        if (permission == NotificationPermission.Denied)
        {
            service.Decide(allowed: false);
        }

        service.Schedule(new LocalNotification("notification-default", "Armory Dash", "Hi", 60, Repeats: true), _ => { });
        _clock.Now = Start.AddMinutes(10);
        _host.Step(5);

        Assert.False(service.Center.Toast!.ActiveSelf);
        Assert.DoesNotContain(_lines, l => l.StartsWith("Reminder shown", StringComparison.Ordinal));
        // Being due without permission does not use the reminder up: it stays scheduled.
        Assert.Single(service.ScheduledReminders);
    }

    /// <summary>
    /// NaN needs its own case because each ordered comparison with it is false, so a test for "zero
    /// or less" would let it through. The 1e300 case is positive but far beyond what a TimeSpan can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("notification-default", 0, "the interval must be a positive number of seconds")]
    [InlineData("notification-default", double.NaN, "the interval must be a positive number of seconds")]
    [InlineData("notification-default", 1e300, "is too long")]
    [InlineData(" ", 60, "a reminder needs an identifier")]
    public void An_unusable_reminder_is_answered_with_an_error_and_not_kept(string id, double interval, string expected)
    {
        var service = NewService();
        string? error = null;

        service.Schedule(new LocalNotification(id, "Armory Dash", "Hi", interval, Repeats: true), e => error = e);
        _host.Step(2);

        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(service.ScheduledReminders);
    }

    [Fact]
    public void Cancelling_removes_reminders_from_memory_and_from_the_data_folder()
    {
        var service = NewService();
        service.Schedule(new LocalNotification("a", "T", "one", 60, Repeats: true), _ => { });
        service.Schedule(new LocalNotification("b", "T", "two", 60, Repeats: false), _ => { });
        // Scheduling under an identifier already in use replaces the earlier reminder. Three calls
        // with the identifiers a, b and a therefore leave two, and the body "one" is gone.
        service.Schedule(new LocalNotification("a", "T", "one again", 120, Repeats: true), _ => { });
        Assert.Equal(["one again", "two"], service.ScheduledReminders.Select(r => r.Notification.Body).Order());

        service.Cancel("b");
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
        ProcessState.Reset();
        var later = NewService();
        Assert.Equal(["one again"], later.ScheduledReminders.Select(r => r.Notification.Body));

        // Clearing is checked through another restart as well, since an emptied list in memory
        // would not prove that the file was emptied.
        later.CancelAll();
        Assert.True(later.Flush(TimeSpan.FromSeconds(5)));
        ProcessState.Reset();
        Assert.Empty(NewService().ScheduledReminders);
    }

    [Fact]
    public void A_state_file_in_the_stored_format_reads_back_and_is_written_again_unchanged()
    {
        var path = Path.Combine(_dir, DesktopNotificationService.FileName);
        File.WriteAllText(path, StoredState);

        var service = NewService();
        Assert.Equal(NotificationPermission.Authorized, service.Permission);
        // The tuples sort by identifier first, so "b" comes before "notification-default" although
        // the file lists them the other way round. The 90.5 second interval gives a due time of
        // 12:01:30.5, and the escaped characters in the file read back as <é>.
        Assert.Equal(
            [("b", "two", 90.5, false, Start.AddSeconds(90.5)), ("notification-default", "Your blade misses you! <é>", 3600, true, Start.AddHours(1))],
            service.ScheduledReminders.Select(r => (r.Notification.Identifier, r.Notification.Body, r.Notification.IntervalSeconds, r.Notification.Repeats, r.NextDue)).Order());

        // With the file gone, whatever is read below must have been written by the service.
        // Repeating the decision already in force is enough to make it write.
        File.Delete(path);
        service.Decide(allowed: true);
        Assert.True(service.Flush(TimeSpan.FromSeconds(5)));
        // The whole text is compared, so the order of entries, the indentation, the escapes and
        // the number format are all part of the stored format. A change to any of them fails here.
        Assert.Equal(StoredState, File.ReadAllText(path));
    }

    /// <summary>The state file as the service has always written it: indented, the permission by name, times with their offset.</summary>
    private const string StoredState = """
        {
          "Permission": "Authorized",
          "Scheduled": [
            {
              "Identifier": "notification-default",
              "Title": "Armory Dash",
              "Body": "Your blade misses you! \u003C\u00E9\u003E",
              "IntervalSeconds": 3600,
              "Repeats": true,
              "NextDue": "2030-05-01T13:00:00+00:00"
            },
            {
              "Identifier": "b",
              "Title": "T",
              "Body": "two",
              "IntervalSeconds": 90.5,
              "Repeats": false,
              "NextDue": "2030-05-01T12:01:30.5+00:00"
            }
          ]
        }
        """;

    [Fact]
    public void A_damaged_state_file_is_kept_aside_and_permission_is_asked_again()
    {
        var path = Path.Combine(_dir, DesktopNotificationService.FileName);
        // The JSON breaks off in the middle of an entry. The permission before the break is
        // readable, yet it must not be used: the service starts again from NotDetermined and keeps
        // the text under the .damaged name.
        File.WriteAllText(path, "{\"Permission\":\"Authorized\",\"Scheduled\":[{\"Identifier\":");

        var service = NewService();

        Assert.Equal(NotificationPermission.NotDetermined, service.Permission);
        Assert.Equal("{\"Permission\":\"Authorized\",\"Scheduled\":[{\"Identifier\":", File.ReadAllText(path + ".damaged"));
        Assert.Contains(_lines, l => l.StartsWith($"Notification state {path} is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reminder_manager_on_the_desktop_asks_in_the_window_and_stores_the_reminder()
    {
        var service = NewService(new SystemNotifier([]));
        // The service has to be in place before the scene loads, because the load creates the
        // manager that asks for permission and schedules.
        NativeServices.Notifications = service;
        SceneManager.Register("Reminders", _ =>
        {
            var manager = new SceneObject("TMR_NotificationManager").AddComponent<TMR_NotificationManager>();
            // The value counts hours: 24 becomes the 86400 seconds expected in the stored
            // reminder, and a next due time one day after the start.
            manager.TimeValue = 24;
            manager.Messages = ["Come back and dash!"];
        });
        SceneManager.LoadSceneNow("Reminders");
        Assert.True(StepUntil(() => service.Center.Dialog!.ActiveSelf));
        _host.Step();

        _host.Tap(service.Center.YesButton!.GetComponent<Image>()!);
        // Tapping yes sets off further work, so the test waits until the service is idle and gives
        // it two more frames before reading the result.
        Assert.True(StepUntil(() => !service.IsBusy));
        _host.Step(2);

        Assert.Equal(NotificationPermission.Authorized, service.Permission);
        var reminder = Assert.Single(service.ScheduledReminders);
        Assert.Equal(new LocalNotification("notification-default", Application.ProductName, "Come back and dash!", 86400, true), reminder.Notification);
        Assert.Equal(Start.AddDays(1), reminder.NextDue);
    }

    /// <summary>
    /// Services built here share one folder and one clock, so a second one behaves like a later
    /// start of the game. The default notifier has no folders to search, which keeps the tests from
    /// raising real notifications on the machine that runs them.
    /// </summary>
    private DesktopNotificationService NewService(SystemNotifier? notifier = null) =>
        new(_dir, _clock, notifier ?? new SystemNotifier([]));

    /// <summary>
    /// Steps frames until the condition holds, for work that finishes off the frame loop and so
    /// after an unknown number of frames. The limit is ten seconds of real time, since the manual
    /// clock stands still. A condition that already holds returns true without a step, and running
    /// out of time returns false, so callers must assert the result.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            _host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    private void Record(LogEntry e)
    {
        // Log lines can come from more than one thread, so adding to the list is serialized.
        lock (_lines)
        {
            _lines.Add(e.Text);
        }
    }

    /// <summary>
    /// Time stands still until a test sets Now. Only the wall clock is overridden; timers and
    /// timestamps taken from this provider still follow real time.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/// <summary>The desktop notification daemon's client against real session buses of this machine.</summary>
public sealed class SystemNotifierTests
{
    [Fact]
    public void Without_the_commands_the_desktop_is_not_available()
    {
        var result = new SystemNotifier([]).Show("Armory Dash", "T", "B");

        Assert.False(result.Shown);
        Assert.Equal("neither gdbus nor notify-send is installed", result.Problem);
    }

    [SkippableFact]
    public void Without_a_session_bus_the_desktop_is_not_available()
    {
        Skip.IfNot(File.Exists("/usr/bin/gdbus"), "gdbus is not installed here.");

        // The commands are looked for in /usr/bin, but the bus address names a socket that does
        // not exist, so gdbus starts and then fails. Only the prefix of its message is checked.
        var result = new SystemNotifier(["/usr/bin"]) { SessionBusAddress = "unix:path=/nonexistent/armorydash-bus" }.Show("Armory Dash", "T", "B");

        Assert.False(result.Shown);
        Assert.StartsWith("gdbus: ", result.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A private session bus with no notification daemon on it: the call reaches the bus with the
    /// texts exactly as given (quotes, backslashes and all), and the bus's ServiceUnknown answer
    /// means "not available".
    /// </summary>
    [SkippableFact]
    public void On_a_bus_without_a_daemon_the_texts_arrive_intact_and_service_unknown_means_not_available()
    {
        Skip.IfNot(File.Exists("/usr/bin/gdbus") && File.Exists("/usr/bin/dbus-daemon") && File.Exists("/usr/bin/dbus-monitor"),
            "The D-Bus tools (gdbus, dbus-daemon, dbus-monitor) are not installed here.");

        // With --nofork the daemon stays the process started here, so Stop can end it. With
        // --print-address=1 it writes its address to standard output, and ReadLine waits for that.
        using var bus = Started("/usr/bin/dbus-daemon", "--session", "--nofork", "--print-address=1");
        var address = bus.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrEmpty(address));
        using var monitor = Started("/usr/bin/dbus-monitor", "--address", address!, "interface='org.freedesktop.Notifications'");
        var seen = new List<string>();
        var ready = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        monitor.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output.
            if (e.Data == null)
            {
                return;
            }

            // Output lines arrive on another thread while the test thread reads the list later, so
            // both sides take this lock.
            lock (seen)
            {
                seen.Add(e.Data.Trim());
            }

            // The monitor prints this once it is connected to the bus. The test waits for it
            // before sending, because a call made earlier could go unseen.
            if (e.Data.Contains("NameAcquired", StringComparison.Ordinal))
            {
                ready.Set();
            }

            // In a Notify call this integer comes after the text arguments, so once it is printed
            // the strings checked below are already in the list.
            if (e.Data.Contains("int32 10000", StringComparison.Ordinal))
            {
                done.Set();
            }
        };
        monitor.BeginOutputReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(10)), "dbus-monitor did not start");

            var result = new SystemNotifier(["/usr/bin"]) { SessionBusAddress = address }
                .Show("Armory Dash", "Dash's \"title\"", "Don't stop \\ now, 'runner'!");

            Assert.False(result.Shown);
            Assert.Equal("gdbus: no notification daemon on the session bus (ServiceUnknown)", result.Problem);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the Notify call never reached the bus");
            lock (seen)
            {
                // The monitor puts quotes around a string but does not escape what is inside, so
                // the title's own quotes appear bare and the single backslash stays single.
                Assert.Contains("string \"Armory Dash\"", seen);
                Assert.Contains("string \"Dash's \"title\"\"", seen);
                Assert.Contains("string \"Don't stop \\ now, 'runner'!\"", seen);
            }
        }
        finally
        {
            // The cleanup runs after a failed assertion too, since otherwise both processes would
            // outlive the test.
            Stop(monitor);
            Stop(bus);
        }
    }

    private static Process Started(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Standard error is redirected and read into nothing, because a full pipe would block the
        // child. Standard output is left to the caller, which may read it line by line or through
        // events, but not both ways on one process.
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        // A process that has already ended is left alone. Otherwise it is killed and given up to
        // five seconds to go.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }
}
