/*
 * Drives the window versions of sharing and store rating through simulated frames and taps, and
 * checks which addresses may be opened. The constructor installs a recording clipboard and a
 * renderer with a fixed screen size; ShowShare then installs a share service and opens a sheet on
 * it, and Tap presses the buttons the service or prompt exposes. Outcomes are read from the
 * clipboard, the completion codes gathered in _results, the prompt's ratings and the log. The
 * rating tests also rely on Preferences, where the user's answer outlives the prompt object.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.Services;

/// <summary>The share sheet, the in-window rating prompt and opening web addresses.</summary>
public sealed class ShareAndReviewTests : RuntimeTest
{
    private readonly RecordingClipboard _clipboard = new();
    /// <summary>
    /// Every sheet made in these tests reports here, so the list shows how often and in what order
    /// completions came.
    /// </summary>
    private readonly List<ShareResultCode> _results = [];

    public ShareAndReviewTests()
    {
        // Reset runs before the assignment, so nothing it restores can replace the recording
        // clipboard.
        NativeServices.Reset();
        NativeServices.Clipboard = _clipboard;
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(1280, 720) };
    }

    /// <summary>
    /// Runs a frame before tapping, so that a dialog opened or changed just before has been updated
    /// once when the tap lands on the button's image.
    /// </summary>
    private void Tap(Button button)
    {
        Host.Step();
        Host.Tap(button.GetComponent<Image>()!);
    }

    /// <summary>
    /// Opens a sheet with one text and one address and returns the service that shows it. The
    /// service is installed before Show, because the sheet reaches its window through
    /// NativeServices.Share.
    /// </summary>
    private WindowShareService ShowShare(string text = "Armory Dash\n Get it!", string? url = "https://games.example/rate")
    {
        var service = new WindowShareService();
        NativeServices.Share = service;
        var sheet = new ShareSheet();
        sheet.AddText(text);
        sheet.AddURL(url);
        sheet.SetCompletionCallback(_results.Add);
        sheet.Show();
        Host.Step();
        return service;
    }

    [Fact]
    public void Copy_puts_the_text_and_address_on_the_clipboard_confirms_and_reports_done()
    {
        var share = ShowShare();
        Assert.True(share.IsShowing);
        Assert.Equal("https://games.example/rate", share.Sheet!.Find("Box/Address")!.GetComponent<Text>()!.Value);

        Tap(share.CopyButton!);

        // Text and address are joined by a line break, and the single entry also proves that one
        // tap copies once.
        Assert.Equal(["Armory Dash\n Get it!\nhttps://games.example/rate"], _clipboard.Copied);
        Assert.Equal([ShareResultCode.Done], _results);
        Assert.False(share.IsShowing);
        Assert.True(share.Confirmation!.ActiveSelf);
        // The extra 0.1 s carries the clock past the moment the confirmation hides, so frame
        // rounding cannot decide the result.
        Host.RunFor(WindowShareService.ConfirmationSeconds + 0.1);
        Assert.False(share.Confirmation.ActiveSelf);
    }

    [Fact]
    public void Cancel_dismisses_the_sheet_copies_nothing_and_reports_cancelled_once()
    {
        var share = ShowShare();
        Tap(share.CancelButton!);
        // The second tap hits a sheet that is already closed and must not report a second
        // Cancelled.
        Tap(share.CancelButton!);

        Assert.Empty(_clipboard.Copied);
        Assert.Equal([ShareResultCode.Cancelled], _results);
        Assert.False(share.Confirmation!.ActiveSelf);
    }

    /// <summary>
    /// The rows cover words that are no address, two other schemes and a missing address. Each is
    /// dropped with a log line, and the text is copied without a trailing line break.
    /// </summary>
    [Theory]
    [InlineData("Not Fetched")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData(null)]
    public void An_address_that_is_not_http_is_left_out_and_the_text_goes_alone(string? url)
    {
        var share = ShowShare(url: url);
        Tap(share.CopyButton!);

        Assert.Equal(["Armory Dash\n Get it!"], _clipboard.Copied);
        Assert.Contains(LogLines, l => l.Text.Contains("is not an http or https address", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_share_while_one_is_open_is_cancelled_and_the_first_stays()
    {
        var share = ShowShare(text: "first");
        var second = new ShareSheet();
        second.AddText("second");
        second.SetCompletionCallback(_results.Add);
        second.Show();

        // Checked without a frame in between: the refused sheet gets its Cancelled during Show
        // itself, while the open one has reported nothing yet.
        Assert.Equal([ShareResultCode.Cancelled], _results);
        Tap(share.CopyButton!);
        Assert.Equal(["first\nhttps://games.example/rate"], _clipboard.Copied);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void A_star_lights_the_stars_up_to_it_thanks_and_closes(int stars)
    {
        var prompt = new WindowStoreReviewPrompt();
        prompt.RequestReview();
        Host.Step();
        Assert.True(prompt.IsShowing);

        // Stars count from one and the buttons from zero, so a rating of 4 taps index 3.
        Tap(prompt.StarButtons[stars - 1]);

        Assert.Equal([stars], prompt.Ratings);
        var lit = prompt.StarButtons.Select(b => b.GetComponent<Image>()!.Color == new Color(255, 205, 60)).ToArray();
        // For a rating of 4 the expected row is true, true, true, true, false. Comparing whole
        // sequences also requires exactly five stars.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), lit);
        // The dialog stays open for its thanks, and the disabled stars keep a further tap from
        // adding another rating meanwhile.
        Assert.All(prompt.StarButtons, b => Assert.False(b.Interactable));
        Assert.True(prompt.IsShowing);
        Host.RunFor(WindowStoreReviewPrompt.ThanksSeconds + 0.1);
        Assert.False(prompt.IsShowing);
    }

    [Fact]
    public void Not_now_asks_again_later_but_a_rating_is_remembered_across_restarts()
    {
        var prompt = new WindowStoreReviewPrompt();
        prompt.RequestReview();
        Host.Step();
        Assert.Equal("Click a star to rate it.", prompt.Dialog!.Find("Box/Message")!.GetComponent<Text>()!.Value);
        // A request while the dialog is open only leaves a log line; it does not queue another
        // dialog.
        prompt.RequestReview();
        Assert.Contains(LogLines, l => l.Text.Contains("ignored", StringComparison.Ordinal));
        Tap(prompt.NotNowButton!);
        Assert.False(prompt.IsShowing);
        Assert.Empty(prompt.Ratings);

        // Not now stores no final answer, so the same prompt shows again on the next request.
        prompt.RequestReview();
        Host.Step();
        Assert.True(prompt.IsShowing);
        Tap(prompt.StarButtons[2]);
        Host.RunFor(2);
        Assert.Equal([3], prompt.Ratings);

        Preferences.Reset(); // a restart: the answer comes back from the preferences file
        // A new prompt holds no state of its own, and the test never calls Save, so the rating
        // must have reached the file when the star was tapped or soon after.
        var later = new WindowStoreReviewPrompt();
        later.RequestReview();
        Host.Step();
        Assert.False(later.IsShowing);
        Assert.Contains(LogLines, l => l.Text.Contains("already rated", StringComparison.Ordinal));
    }

    [Fact]
    public void No_thanks_is_a_final_answer()
    {
        var prompt = new WindowStoreReviewPrompt();
        prompt.RequestReview();
        Host.Step();
        Tap(prompt.NoThanksButton!);
        Assert.False(prompt.IsShowing);
        // The answer is read through the type, not the instance, so it holds for other prompts
        // too.
        Assert.Equal("declined", WindowStoreReviewPrompt.Answer);

        prompt.RequestReview();
        Host.Step();
        Assert.False(prompt.IsShowing);
        Assert.Contains(LogLines, l => l.Text.Contains("declined for good", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_during_a_held_moment_waits_and_shows_once_it_is_over()
    {
        var busy = true;
        // The delegate reads the local variable afresh on each call, so changing busy later is
        // enough to end the hold.
        var prompt = new WindowStoreReviewPrompt { HoldWhile = () => busy };
        prompt.RequestReview();
        Host.RunFor(3);
        Assert.False(prompt.IsShowing);
        Assert.True(prompt.IsWaiting);
        prompt.RequestReview(); // a second request while one waits adds nothing

        busy = false;
        Host.Step();
        Assert.True(prompt.IsShowing);
        Assert.False(prompt.IsWaiting);
        // Two requests were made during the hold, yet the log must show one dialog only.
        Assert.Single(LogLines, l => l.Text.Contains("rating dialog shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the http and https rows are let through; a plain phrase, other schemes and missing
    /// input must all be refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://games.example/more?store=google", true)]
    [InlineData("http://games.example/", true)]
    [InlineData("Not Fetched", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://games.example/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_opener(string? url, bool opened)
    {
        var opener = new LoggingUrlOpener();
        var previous = Application.UrlOpener;
        Application.UrlOpener = opener;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
            Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
            // Exactly one outcome is allowed: an opened address leaves no refusal in the log, and
            // a refused one must leave it.
            Assert.Equal(!opened, LogLines.Any(l => l.Text.StartsWith("Refused to open", StringComparison.Ordinal)));
        }
        finally
        {
            // The opener is static and shared, so it is put back even when an assertion throws;
            // otherwise later tests would open addresses through this one.
            Application.UrlOpener = previous;
        }
    }
}
