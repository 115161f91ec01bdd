using System.Text.Json;
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content.Scenes;

/// <summary>
/// The start-up objects of the game's first scene: the remote configuration, the reminder
/// manager and the sound controller. All keep themselves across scene loads and stay single, so
/// building them again in a later scene or a reload adds nothing.
/// </summary>
internal static class StartupObjects
{
    public const string RemindersPath = "BrindleInteractive/Tamrack/Reminders";

    public static void Build()
    {
        var initializer = new SceneObject("TMR_Initializer");
        initializer.AddComponent<TMR_Initializer>();

        var notifications = new SceneObject("TMR_NotificationManager");
        var manager = notifications.AddComponent<TMR_NotificationManager>();
        var reminders = LoadReminders();
        manager.TimeValue = reminders.TimeValue;
        manager.Title = reminders.Title ?? string.Empty;
        manager.Messages = reminders.Messages ?? [];
        StoreFront.Build();

        Audio.SoundSetup.Build();

        if (AutoPlayer.Requested)
        {
            new SceneObject("AutoAdAnswers").AddComponent<Behaviours.AutoAdAnswers>();
        }
    }

    /// <summary>The designers' reminder record; an unreadable one leaves the manager without texts (it then logs and schedules nothing).</summary>
    private static RemindersRecord LoadReminders()
    {
        var text = Resources.Load<TextAsset>(RemindersPath);
        if (text == null)
        {
            Log.Warning($"Reminder texts '{RemindersPath}' are missing.");
            return new RemindersRecord();
        }

        try
        {
            return JsonSerializer.Deserialize(text.Text, RecordJson.Default.RemindersRecord) ?? new RemindersRecord();
        }
        catch (JsonException e)
        {
            Log.Error($"Reminder texts '{RemindersPath}' are not valid: {e.Message}");
            return new RemindersRecord();
        }
    }

    internal sealed class RemindersRecord
    {
        public double TimeValue { get; set; } = 24;

        public string? Title { get; set; }

        public string[]? Messages { get; set; }
    }
}
