using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Content.Templates;

/// <summary>
/// The two consent dialogue templates: a dimmed screen with a box that explains what the game
/// uses the player's data for, accept and close buttons, and links to the brand's privacy policy
/// and terms of service. Landscape lays the box wide with the buttons side by side; portrait
/// stacks them. Above the game's screens and the fader, below the platform's own dialogs.
/// </summary>
internal static class ConsentDialogues
{
    public const int SortOrder = 950;

    public const string Title = "Your privacy matters";

    public const string Message =
        "We and our ad partners use data from your device to show ads that suit you,\n" +
        "to measure how ads perform and to keep the game free.\n" +
        "You can change your choice at any time with the privacy button of the main menu.";

    public const string PortraitMessage =
        "We and our ad partners use data\nfrom your device to show ads that\nsuit you, to measure how ads perform\n" +
        "and to keep the game free.\n\nChange your choice at any time with\nthe privacy button of the main menu.";

    private static readonly Color LinkColor = new(120, 190, 255);

    public static void Register()
    {
        Resources.RegisterFactory(VX_PrivacyConsent.LandscapeTemplatePath, () => Build(portrait: false));
        Resources.RegisterFactory(VX_PrivacyConsent.PortraitTemplatePath, () => Build(portrait: true));
    }

    private static Template Build(bool portrait) => Template.Create(portrait ? "Consent-Dialogue (Portrait)" : "Consent-Dialogue (Landscape)", root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        var dim = Ui.Dimmer(root, "Dim");
        var box = portrait ? Ui.Rect(dim, "Box", 0.5f, 0.5f, 960, 1300) : Ui.Rect(dim, "Box", 0.5f, 0.5f, 1500, 760);
        Ui.Box(box, Ui.PanelColor, 36f, Ui.Accent);
        var dialogue = box.AddComponent<ConsentDialogue>();

        Ui.Label(box, "Title", Title, 72, Ui.Accent, 0.5f, portrait ? 0.09f : 0.13f, 900, 100);
        Ui.Label(box, "Message", portrait ? PortraitMessage : Message, portrait ? 44 : 36, Ui.TextLight, 0.5f, portrait ? 0.36f : 0.40f, portrait ? 880 : 1400, portrait ? 560 : 260);

        if (portrait)
        {
            dialogue.AcceptButton = Ui.Button(box, "Accept", "Accept", Ui.Positive, 0.5f, 0.68f, 720, 130, Nothing);
            dialogue.CloseButton = Ui.Button(box, "Close", "Not now", Ui.Neutral, 0.5f, 0.80f, 720, 110, Nothing, fontSize: 42);
            dialogue.PrivacyButton = Link(box, "PrivacyPolicy", "Privacy Policy", 0.27f, 0.92f);
            dialogue.TermsButton = Link(box, "TermsOfService", "Terms of Service", 0.73f, 0.92f);
        }
        else
        {
            dialogue.AcceptButton = Ui.Button(box, "Accept", "Accept", Ui.Positive, 0.68f, 0.72f, 520, 130, Nothing);
            dialogue.CloseButton = Ui.Button(box, "Close", "Not now", Ui.Neutral, 0.32f, 0.72f, 520, 130, Nothing);
            dialogue.PrivacyButton = Link(box, "PrivacyPolicy", "Privacy Policy", 0.32f, 0.9f);
            dialogue.TermsButton = Link(box, "TermsOfService", "Terms of Service", 0.68f, 0.9f);
        }

        dialogue.CloseButton.IsCancel = true;
    });

    /// <summary>A text link: underlined caption, no box.</summary>
    private static Button Link(SceneObject box, string name, string caption, float ax, float ay)
    {
        var o = Ui.Rect(box, name, ax, ay, 420, 70);
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var button = o.AddComponent<Button>();
        Ui.Label(o, "Label", caption, 38, LinkColor, 0.5f, 0.45f, 420, 60);
        Ui.Rect(o, "Underline", 0.5f, 0.85f, 300, 3).AddComponent<Image>().Color = LinkColor;
        return button;
    }

    // The dialogue binds its own buttons when it is created from the template.
    private static void Nothing()
    {
    }
}
