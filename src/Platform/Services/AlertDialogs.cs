namespace ArmoryDash.Platform;

/// <summary>A button of an alert dialog: its caption and what pressing it does (nothing when null).</summary>
public sealed record AlertButton(string Label, Action? OnPressed);

/// <summary>Modal alert dialogs.</summary>
public interface IAlertDialogs
{
    /// <summary>Shows a modal dialog with a title, a message and one to three buttons; pressing a button closes it and runs its action.</summary>
    void Show(string title, string message, params AlertButton[] buttons);

    bool IsShowing { get; }
}

/// <summary>A dialog as it was asked for (after <see cref="AlertRequest.From"/> made it sound).</summary>
public sealed record AlertRecord(string Title, string Message, IReadOnlyList<AlertButton> Buttons)
{
    public IEnumerable<string> Labels => Buttons.Select(b => b.Label);
}

/// <summary>
/// The rules both implementations share: a dialog needs one to three buttons with captions. A
/// request without buttons gets a single "OK" (so the dialog can always be closed), extra
/// buttons are dropped; both are logged.
/// </summary>
public static class AlertRequest
{
    public const int MaxButtons = 3;

    public const string DefaultButton = "OK";

    public static AlertRecord From(string? title, string? message, AlertButton[]? buttons)
    {
        var list = (buttons ?? []).Where(b => b != null).ToList();
        title ??= string.Empty;
        message ??= string.Empty;
        if (list.Count == 0)
        {
            Log.Warning($"Alert \"{title}\" was asked for without buttons; it gets a single {DefaultButton} button.");
            list.Add(new AlertButton(DefaultButton, null));
        }
        else if (list.Count > MaxButtons)
        {
            Log.Warning($"Alert \"{title}\" was asked for with {list.Count} buttons; only the first {MaxButtons} are shown.");
            list.RemoveRange(MaxButtons, list.Count - MaxButtons);
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(list[i].Label))
            {
                list[i] = list[i] with { Label = DefaultButton };
            }
        }

        return new AlertRecord(title, message, list);
    }

    /// <summary>Runs a pressed button's action; a failing action is logged and does not take the caller down.</summary>
    public static void Run(AlertRecord dialog, AlertButton button)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(button);
        Log.Info($"Alert \"{dialog.Title}\": {button.Label} pressed.");
        try
        {
            button.OnPressed?.Invoke();
        }
#pragma warning disable CA1031 // A dialog's action must not break the frame that pressed it.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Alert \"{dialog.Title}\": the action of {button.Label} failed: {e}");
        }
    }
}

/// <summary>
/// Keeps every dialog shown, without drawing anything. Dialogs shown while one is open wait
/// their turn, as on screen; <see cref="Press"/> answers the one open.
/// </summary>
public sealed class RecordingAlertDialogs : IAlertDialogs
{
    private readonly List<AlertRecord> _shown = [];
    private readonly Queue<AlertRecord> _open = new();

    /// <summary>Every dialog shown, in order.</summary>
    public IReadOnlyList<AlertRecord> Shown => _shown;

    /// <summary>The dialog waiting for an answer, if any.</summary>
    public AlertRecord? Current => _open.Count > 0 ? _open.Peek() : null;

    public bool IsShowing => _open.Count > 0;

    public void Show(string title, string message, params AlertButton[] buttons)
    {
        var dialog = AlertRequest.From(title, message, buttons);
        _shown.Add(dialog);
        _open.Enqueue(dialog);
        Log.Info($"Alert shown: \"{dialog.Title}\" ({string.Join(" / ", dialog.Labels)}).");
    }

    /// <summary>Presses the button with this caption on the open dialog: it closes, then the button's action runs.</summary>
    public void Press(string label)
    {
        var dialog = Current ?? throw new InvalidOperationException($"No alert is showing to press {label} on.");
        var button = dialog.Buttons.FirstOrDefault(b => b.Label == label)
            ?? throw new InvalidOperationException($"The alert \"{dialog.Title}\" has no {label} button (it has {string.Join(", ", dialog.Labels)}).");
        _open.Dequeue();
        AlertRequest.Run(dialog, button);
    }
}
