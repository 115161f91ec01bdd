/*
 * Checks how the region answer and the stored ConsentGiven value together decide whether the
 * consent dialogue opens, the game freezes and mediation starts. A local scripted server stands in
 * for the region service, and its reply must be set before the facade is initialised. Most tests
 * then go through Settled, which steps the host until the region status is logged, and read the
 * dialogue, the time scale, the preference and the recorded network calls. The preference and the
 * time scale are shared global state, so each test sets the values it depends on first.
 */
using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.Mediation;

public sealed class PrivacyConsentTests : MediationTestBase, IAsyncLifetime
{
    private const string RegionPath = "/getconfig/pubvendors";
    /// <summary>
    /// The extra member shows that fields the game does not know do not disturb the parsing.
    /// </summary>
    private const string InEea = "{\"is_request_in_eea_or_unknown\":true,\"other\":1}";
    private const string NotInEea = "{\"is_request_in_eea_or_unknown\":false}";
    private const string RegionError = "Mintora: Region Status : Validate EEA region status via Google service error: ";

    private ScriptedServer _server = null!;

    /// <summary>
    /// The stored decision 1 means consent; 2 and 0 both leave it ungiven. A failed request, a
    /// reply that is not JSON and a JSON null all count as outside the region on a first start, so
    /// they store 1 and show nothing. Inside the region an unset value becomes 2 while the dialogue
    /// is open, and a stored 2 opens it again at the next start, whereas 1 and 0 do not.
    /// </summary>
    public static TheoryData<int, string, int?, bool, int, string> Regions => new()
    {
        // status, reply, stored decision (none: first start), dialogue shown, decision after, log line
        { 200, InEea, null, true, 2, "Mintora: Region Status : InEEA" },
        { 200, NotInEea, null, false, 1, "Mintora: Region Status : NotInEEA" },
        { 500, "down", null, false, 1, RegionError },
        { 200, "<html>not json</html>", null, false, 1, RegionError },
        { 200, "null", null, false, 1, "Mintora: Region Status : Unknown" },
        { 200, InEea, 2, true, 2, "Mintora: Region Status : InEEA" },
        { 200, InEea, 1, false, 1, "Mintora: Region Status : InEEA" },
        { 200, InEea, 0, false, 0, "Mintora: Region Status : InEEA" },
    };

    /// <summary>
    /// xUnit awaits this before the test body. The server has to run first, because the override
    /// needs its base address and the facade asks for the region during Initialize.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        ServerSettings.Override(_server.BaseUrl, _server.BaseUrl + "/probe", _server.BaseUrl);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [MemberData(nameof(Regions))]
    public void The_region_and_the_stored_decision_settle_whether_the_dialogue_shows(int status, string reply, int? stored, bool shown, int after, string logged)
    {
        _server.Reply(RegionPath, status, reply);
        // With null the key stays unset, which is what tells a first start from a stored 0.
        if (stored.HasValue)
        {
            Preferences.SetInt("ConsentGiven", stored.Value);
        }

        var facade = Settled();

        Assert.True(Logged(logged), Dump());
        Assert.Equal(shown, facade.Privacy!.IsShowing);
        // The open dialogue slows the game to 0.001 rather than to zero.
        Assert.Equal(shown ? 0.001f : 1f, Time.TimeScale);
        Assert.Equal(after, Preferences.GetInt("ConsentGiven"));

        // Mediation starts as soon as the dialogue is out of the way, with the consent as stored.
        Assert.Equal(!shown, Logged("Mintora: Initializing Mediation!"));
        if (!shown)
        {
            // The network initialises some frames after the log line, so it is waited for. Dump is
            // evaluated after the wait and therefore includes the lines written during it.
            Assert.True(Host.StepUntil(() => Ads.IsInitialized), Dump());
            Assert.Equal(after == 1, Ads.Consent);
        }
    }

    /// <summary>
    /// The flag do_not_sell is the inverse of consent: accepting stores 1 and sends false, while
    /// the button and the key both store 2 and send true.
    /// </summary>
    [Theory]
    [InlineData("accept", 1, "false")]
    [InlineData("close", 2, "true")]
    [InlineData("esc", 2, "true")]
    public void Accepting_stores_consent_closing_or_esc_does_not_and_either_way_mediation_starts_at_full_speed(string answer, int stored, string doNotSell)
    {
        _server.Reply(RegionPath, 200, InEea);
        var facade = Settled();
        var dialogue = facade.Privacy!.Dialogue!;

        var accept = answer == "accept";
        if (answer == "esc")
        {
            Host.Step();
            // The key goes down between two steps so that a frame sees the press, and is released
            // afterwards so that it does not stay held.
            Engine.Input.SetKey(Key.Escape, true);
            Host.Step();
            Engine.Input.SetKey(Key.Escape, false);
        }
        else
        {
            Assert.True((accept ? dialogue.AcceptButton : dialogue.CloseButton)!.Click());
        }

        // Hiding, resuming and storing are checked without another step, so they must happen
        // within the click or the key's frame.
        Assert.False(facade.Privacy.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(stored, Preferences.GetInt("ConsentGiven"));
        Assert.Equal(accept, facade.ConsentGiven);
        Assert.True(Host.StepUntil(() => Ads.IsInitialized), Dump());
        Assert.Contains($"SetMetaData(do_not_sell={doNotSell})", Ads.Calls);
    }

    [Fact]
    public void The_dialogue_shown_again_over_a_paused_game_leaves_it_at_full_speed_and_rereads_the_decision()
    {
        _server.Reply(RegionPath, 200, NotInEea);
        var facade = Settled();
        Assert.True(Host.StepUntil(() => Ads.IsInitialized), Dump());
        // Counted once mediation has started; the same count at the end proves that closing the
        // dialogue a second time fetches nothing again.
        var fetches = CountLogged("Fetching mediation data");

        // 0.01 is the paused game here. Closing must bring back 1, not the value found when the
        // dialogue opened.
        Time.TimeScale = 0.01f;
        facade.ShowConsentDialogue();
        Assert.True(facade.Privacy!.IsShowing);
        Assert.Equal(0.001f, Time.TimeScale);

        // The region answer had stored 1, so ConsentGiven turns false below only if the decision
        // is read after this write.
        Preferences.SetInt("ConsentGiven", 2);
        facade.Privacy.Dialogue!.CloseButton!.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(facade.ConsentGiven);
        Assert.Equal(fetches, CountLogged("Fetching mediation data"));
    }

    [Fact]
    public void Before_the_region_answer_the_menus_request_shows_nothing()
    {
        _server.Reply(RegionPath, 200, InEea);
        var facade = CreateFacade();
        facade.Initialize();
        // No step runs between the two calls, so the answer has not been applied yet, although it
        // would open the dialogue.
        facade.ShowConsentDialogue();
        Assert.Null(facade.Privacy!.ConsentDialogue);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_hide_without_the_dialogue_on_screen_does_not_resume_a_paused_game()
    {
        _server.Reply(RegionPath, 200, NotInEea);
        var facade = CreateFacade();
        // The pause is set before Initialize. Outside the region the dialogue never opens, so the
        // hide that starts mediation must leave 0.01 untouched.
        Time.TimeScale = 0.01f;
        facade.Initialize();
        Assert.True(Host.StepUntil(() => Logged("Mintora: Initializing Mediation!")), Dump());
        Assert.Equal(0.01f, Time.TimeScale);
    }

    [Theory]
    [InlineData(Brands.Emberlin, "https://emberlin.example/privacy-policy", "https://emberlin.example/terms-of-service")]
    [InlineData(Brands.Duskmere, "https://duskmere.example/privacy-policy", "https://duskmere.example/terms-of-service")]
    public void The_links_open_the_brands_pages(Brands brand, string privacy, string terms)
    {
        _server.Reply(RegionPath, 200, InEea);
        var facade = Settled(s => s.Brand = brand);
        var dialogue = facade.Privacy!.Dialogue!;
        dialogue.PrivacyButton!.Click();
        dialogue.TermsButton!.Click();
        // The order matters in this comparison: privacy was clicked before terms. Opening a page
        // must not count as an answer, hence the dialogue still shows.
        Assert.Equal([privacy, terms], ((LoggingUrlOpener)Application.UrlOpener).Opened.Select(u => u.ToString()));
        Assert.True(facade.Privacy.IsShowing);
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Consent-Dialogue (Landscape)")]
    [InlineData(Orientation.Portrait, "Consent-Dialogue (Portrait)")]
    public void The_dialogue_for_the_projects_orientation_is_built_under_the_facade(Orientation orientation, string name)
    {
        // Must be set before Settled, because the dialogue has already been built when that
        // returns.
        SharedUtils.GameOrientation = orientation;
        _server.Reply(RegionPath, 200, InEea);
        var facade = Settled();
        Assert.Equal(name, facade.Privacy!.ConsentDialogue!.Name);
        Assert.Same(facade.Transform, facade.Privacy.ConsentDialogue.Transform.Parent);
    }

    [Fact]
    public void Without_a_dialogue_template_the_game_is_not_frozen_and_mediation_starts()
    {
        Resources.Unregister(VX_PrivacyConsent.LandscapeTemplatePath);
        _server.Reply(RegionPath, 200, InEea);
        var facade = Settled();
        Assert.True(Logged("consent dialogue template"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(Logged("Mintora: Initializing Mediation!"));
        // Nobody could answer, so the decision remains 2: mediation starts, but without consent.
        Assert.Equal(2, Preferences.GetInt("ConsentGiven"));
        Assert.False(facade.ConsentGiven);
    }

    /// <summary>A facade whose consent component has received the region answer and applied it.</summary>
    private Vantix Settled(Action<VXSettings>? configure = null)
    {
        // The test's own settings run after the key is set, so they can replace it, and before the
        // component is added.
        var facade = CreateFacade(s =>
        {
            s.MEDKEY_Google = "google-key";
            configure?.Invoke(s);
        });
        facade.Initialize();
        Assert.True(Host.StepUntil(() => Logged("Mintora: Region Status : ")), Dump());
        return facade;
    }

    private string Dump()
    {
        // Select is lazy, so the lines are read during the join and the lock has to cover it.
        lock (Lines)
        {
            return string.Join('\n', Lines.Select(l => l.Text));
        }
    }
}
