/*
 * Checks how the reminder manager asks for permission and schedules its notification. The
 * recording service holds its answers back until DeliverAnswers is called, so a test can look at
 * the state before and after a reply. Start builds a scene with one manager, loads it and runs a
 * frame, so permission, player choice and errors must be set on the service beforehand. The last
 * two steps of a test are usually delivering the answers and reading the recorded calls.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests;

/// <summary>The reminder manager over the recording notification service.</summary>
public sealed class NotificationTests : GameTestBase
{
    private const string Scheduled = "Tamrack: Request to schedule notification finished successfully.";

    private readonly RecordingNotificationService _service = new();

    public NotificationTests()
    {
        // The recorder must be in place before any manager exists, because the manager talks to
        // the service as soon as it starts.
        NativeServices.Notifications = _service;

        // The start-up configuration copies the authored logging switch (on) before the manager starts.
        BrindleInteractive.Tamrack.Settings.TMRSettings.OverrideSharedData();
    }

    /// <summary>
    /// While permission is undecided, the manager asks for it and schedules at once without waiting
    /// for the player. When the answer is Authorized it schedules a second time under the same
    /// identifier, hence two identical requests.
    /// </summary>
    [Fact]
    public void First_start_asks_for_permission_schedules_without_waiting_and_schedules_again_once_granted()
    {
        Start(hours: 24, "Only text");

        Assert.Equal(["CancelAll", "GetSettings"], _service.Calls);
        _service.DeliverAnswers();

        Assert.Equal(["CancelAll", "GetSettings", "RequestPermission", "Schedule:notification-default", "Schedule:notification-default"], _service.Calls);
        Assert.Equal(((NotificationOptions)39, true), _service.PermissionRequests.Single());
        Assert.All(_service.ScheduleRequests, n =>
        {
            // The interval is in seconds: 24 hours × 3600 = 86,400. The title is the product name,
            // not the one authored on the manager.
            Assert.Equal(new LocalNotification("notification-default", Application.ProductName, "Only text", 86400, Repeats: true), n);
        });
        var texts = Lines.Select(l => l.Text).ToList();
        Assert.Equal(
            ["Tamrack: Request for access finished.", "Tamrack: Notification access status: Authorized", Scheduled, Scheduled],
            texts.Where(t => t.StartsWith("Tamrack: Request", StringComparison.Ordinal) || t.StartsWith("Tamrack: Notification", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The player is asked only from NotDetermined. The reminder is scheduled once in all four
    /// rows, even when permission is denied; Provisional does not trigger the second scheduling
    /// that Authorized does.
    /// </summary>
    [Theory]
    [InlineData(NotificationPermission.NotDetermined, NotificationPermission.Denied, true, 1, "Denied")]
    [InlineData(NotificationPermission.NotDetermined, NotificationPermission.Provisional, true, 1, "Provisional")]
    [InlineData(NotificationPermission.Authorized, NotificationPermission.Denied, false, 1, null)]
    [InlineData(NotificationPermission.Denied, NotificationPermission.Authorized, false, 1, null)]
    public void Permission_is_asked_only_while_undecided_and_the_reminder_is_handed_over_whatever_the_answer(
        NotificationPermission before, NotificationPermission choice, bool asked, int schedules, string? reported)
    {
        _service.Permission = before;
        _service.PlayerChoice = choice;

        Start(hours: 6, "a", "b");
        _service.DeliverAnswers();

        Assert.Equal(asked, _service.Calls.Contains("RequestPermission"));
        Assert.Equal(schedules, _service.ScheduleRequests.Count);
        Assert.Equal(6 * 3600, _service.ScheduleRequests[0].IntervalSeconds);
        // When nothing should be reported, null adds no text to the prefix, so the check becomes
        // that no status line was logged at all.
        Assert.Equal(reported != null, Logged("Tamrack: Notification access status: " + reported));
        Assert.True(_service.Scheduled.ContainsKey("notification-default"));
    }

    [Fact]
    public void A_scheduling_error_is_only_logged()
    {
        _service.Permission = NotificationPermission.Authorized;
        _service.ScheduleError = "The operation couldn't be completed.";

        Start(hours: 24, "a");
        _service.DeliverAnswers();
        // Three more frames give a retry the chance to show itself; there must still be one
        // request and one error line.
        Host.Step(3);

        Assert.Equal(1, CountLogged("Tamrack: Request to schedule notification failed with error. Error: The operation couldn't be completed."));
        Assert.False(Logged(Scheduled));
        Assert.Single(_service.ScheduleRequests);
    }

    [Fact]
    public void Every_authored_text_can_be_drawn_and_nothing_else()
    {
        _service.Permission = NotificationPermission.Authorized;
        var manager = Start(hours: 1, "first", "second", "third");
        _service.DeliverAnswers();

        // The text is drawn at random, so many draws are needed: with three equally likely texts,
        // missing one in 300 draws is practically impossible. Sorting the distinct texts makes the
        // result independent of draw order.
        for (var i = 0; i < 300; i++)
        {
            manager.CreateAndScheduleNotification(3600);
        }

        Assert.Equal(["first", "second", "third"], _service.ScheduleRequests.Select(n => n.Body).Distinct().Order());
    }

    /// <summary>
    /// The manager outlives its scene. After the reload the same instance is still alive, the new
    /// scene's roots hold no second one, and the start-up work has not been repeated: one CancelAll
    /// and one schedule in total.
    /// </summary>
    [Fact]
    public void The_first_scene_carries_one_manager_with_the_designers_texts_and_a_reload_adds_no_second()
    {
        _service.Permission = NotificationPermission.Authorized;
        SceneManager.LoadSceneNow("SplashScreen");
        Host.Step();
        _service.DeliverAnswers();
        var manager = TMR_NotificationManager.Instance!;

        Assert.True(manager.Messages.Length >= 3);
        Assert.True(manager.TimeValue > 0);
        var reminder = Assert.Single(_service.ScheduleRequests);
        Assert.Contains(reminder.Body, manager.Messages);
        Assert.Equal(manager.TimeValue * 3600, reminder.IntervalSeconds);

        SceneManager.LoadScene("SplashScreen");
        // LoadScene does not switch at once as LoadSceneNow does, so a few frames run before the
        // result is checked.
        Host.Step(3);
        _service.DeliverAnswers();

        Assert.Same(manager, TMR_NotificationManager.Instance);
        Assert.True(Component.IsAlive(manager));
        Assert.Single(_service.ScheduleRequests);
        Assert.Equal(1, _service.Calls.Count(c => c == "CancelAll"));
        Assert.DoesNotContain(SceneManager.ActiveScene.RootObjects, o => o.Name == "TMR_NotificationManager");
    }

    /// <summary>
    /// With an empty message list there is nothing to draw from, so the manager logs the gap and
    /// makes no request, even though permission is granted.
    /// </summary>
    [Fact]
    public void Without_authored_texts_nothing_is_scheduled_and_the_gap_is_logged()
    {
        _service.Permission = NotificationPermission.Authorized;

        Start(hours: 24);
        _service.DeliverAnswers();

        Assert.Empty(_service.ScheduleRequests);
        Assert.True(Logged("no reminder text is authored"));
    }

    /// <summary>
    /// The service's answers are never delivered here, so the single request can only come from the
    /// change to Authorized; Denied adds none. The interval is 12 × 3600 = 43,200 seconds.
    /// </summary>
    [Fact]
    public void A_status_change_to_authorized_schedules_and_the_title_follows_the_product_name()
    {
        var manager = Start(hours: 12, "x");
        manager.Title = "Old title";
        manager.UpdateTitleValue();
        manager.OnPermissionStatusChange(NotificationPermission.Denied);
        manager.OnPermissionStatusChange(NotificationPermission.Authorized);

        Assert.Equal(Application.ProductName, manager.Title);
        Assert.Equal(43200, Assert.Single(_service.ScheduleRequests).IntervalSeconds);
    }

    private TMR_NotificationManager Start(double hours, params string[] messages)
    {
        TMR_NotificationManager? manager = null;
        SceneManager.Register("Reminders", _ =>
        {
            // The fields are filled after the component is added but before the first frame runs.
            // The authored title differs from the product name, so a test can tell which of the
            // two was used.
            manager = new SceneObject("TMR_NotificationManager").AddComponent<TMR_NotificationManager>();
            manager.TimeValue = hours;
            manager.Title = "Authored title that the reminder does not use";
            manager.Messages = messages;
        });
        SceneManager.LoadSceneNow("Reminders");
        Host.Step();
        // The builder has already run inside LoadSceneNow, so the manager is set by now.
        return manager!;
    }
}
