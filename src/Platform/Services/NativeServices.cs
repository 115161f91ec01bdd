namespace ArmoryDash.Platform;

/// <summary>Asks the player to rate the game.</summary>
public interface IStoreReviewPrompt
{
    void RequestReview();
}

/// <summary>Counts and logs review requests; the host replaces it with one the player can see.</summary>
public sealed class RecordingStoreReviewPrompt : IStoreReviewPrompt
{
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        Log.Info("Store review requested.");
    }
}

/// <summary>The platform's native services, replaceable by the host and by tests.</summary>
public static class NativeServices
{
    public static IStoreReviewPrompt StoreReview { get; set; } = new RecordingStoreReviewPrompt();

    /// <summary>Local notifications (reminders).</summary>
    public static INotificationService Notifications { get; set; } = new RecordingNotificationService();

    /// <summary>Modal alert dialogs.</summary>
    public static IAlertDialogs Alerts { get; set; } = new RecordingAlertDialogs();

    /// <summary>The share sheet.</summary>
    public static IShareService Share { get; set; } = new RecordingShareService();

    /// <summary>The system clipboard.</summary>
    public static IClipboard Clipboard { get; set; } = new RecordingClipboard();

    /// <summary>The ad-mediation network.</summary>
    public static IAdMediation Ads { get; set; } = new RecordingAdMediation();

    /// <summary>The game-analytics service.</summary>
    public static IGameAnalytics Analytics { get; set; } = new RecordingGameAnalytics();

    /// <summary>The social network's app settings.</summary>
    public static SocialAppSettings Social { get; set; } = new();

    public static void Reset()
    {
        Alerts = new RecordingAlertDialogs();
        Share = new RecordingShareService();
        Clipboard = new RecordingClipboard();
        StoreReview = new RecordingStoreReviewPrompt();
        Notifications = new RecordingNotificationService();
        Ads = new RecordingAdMediation();
        Analytics = new RecordingGameAnalytics();
        Social = new SocialAppSettings();
    }
}
