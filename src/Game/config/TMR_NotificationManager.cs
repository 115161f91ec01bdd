using System.Diagnostics;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

/// <summary>
/// Keeps one repeating local reminder scheduled: at every start of the game it cancels what it
/// had scheduled, asks for notification permission when the player has not been asked yet, and
/// schedules a reminder <see cref="TimeValue"/> hours ahead that repeats at that interval. The
/// reminder's title is the product name; its text is one of <see cref="Messages"/>. One per
/// process: a second one destroys its own object and schedules nothing.
/// </summary>
public sealed class TMR_NotificationManager : Component
{
    public const string NotificationId = "notification-default";

    /// <summary>Alert, badge and sound, and a link to the app's notification settings.</summary>
    public const NotificationOptions PermissionOptions =
        NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert | NotificationOptions.ProvidesAppNotificationSettings;

    /// <summary>Hours between two reminders.</summary>
    public double TimeValue;

    /// <summary>Authored title; the reminder itself always carries the product name.</summary>
    public string Title = string.Empty;

    /// <summary>The reminder texts to pick from; at least one.</summary>
    public string[] Messages = [];

    public static TMR_NotificationManager? Instance { get; private set; }

    private static INotificationService Service => NativeServices.Notifications;

    /// <summary>Cancels the old reminder, asks for permission when undecided, and schedules the new one.</summary>
    public void InitNotificationManager()
    {
        Service.CancelAll();
        Service.GetSettings(settings =>
        {
            if (settings.Permission == NotificationPermission.NotDetermined)
            {
                RequestNotificationPermission();
            }

            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    public void RequestNotificationPermission()
    {
        Service.RequestPermission(PermissionOptions, explainFirst: true, answer =>
        {
            SharedUtils.ShowMessage_TMR("Request for access finished.");
            SharedUtils.ShowMessage_TMR("Notification access status: " + answer.Permission.ToString());
            if (!string.IsNullOrEmpty(answer.Error))
            {
                SharedUtils.ShowError_TMR("Notification access request failed with error. Error: " + answer.Error);
            }

            if (answer.Permission == NotificationPermission.Authorized)
            {
                CreateAndScheduleNotification(TimeValue * 3600);
            }
        });
    }

    /// <summary>Schedules the reminder <paramref name="interval"/> seconds ahead, repeating, with a text drawn at random.</summary>
    public void CreateAndScheduleNotification(double interval)
    {
        if (Messages == null || Messages.Length == 0)
        {
            SharedUtils.ShowError_TMR("Request to schedule notification failed with error. Error: no reminder text is authored.");
            return;
        }

        // A fresh generator seeded from the clock for every reminder.
        var random = new Random(unchecked((int)Stopwatch.GetTimestamp()));
        var body = Messages[random.Next(0, Messages.Length)];
        var notification = new LocalNotification(NotificationId, Application.ProductName, body, interval, Repeats: true);
        Service.Schedule(notification, error =>
        {
            if (error != null)
            {
                SharedUtils.ShowMessage_TMR("Request to schedule notification failed with error. Error: " + error);
            }
            else
            {
                SharedUtils.ShowMessage_TMR("Request to schedule notification finished successfully.");
            }
        });
    }

    /// <summary>For the service's status-change notification: a newly authorised player gets the reminder.</summary>
    public void OnPermissionStatusChange(NotificationPermission newStatus)
    {
        if (newStatus == NotificationPermission.Authorized)
        {
            CreateAndScheduleNotification(TimeValue * 3600);
        }
    }

    /// <summary>Authoring convenience: the title becomes the product name.</summary>
    public void UpdateTitleValue() => Title = Application.ProductName;

    internal static void ResetInstance() => Instance = null;

    protected override void OnCreate()
    {
        if (PersistentSingle.Claim(Instance, this))
        {
            Instance = this;
        }
    }

    protected override void OnStart() => InitNotificationManager();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
