using System.Net;
using ArmoryDash.PublisherServer.Demo;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>The start-up endpoints and the request checks every form endpoint shares, on the demo catalogue.</summary>
public abstract class ProjectEndpointTests(DemoStoreFixture fixture)
{
    private const string Signature = DemoCatalogue.GameSignature;

    private TestServer _server => fixture.Server;

    [SkippableTheory]
    [InlineData("Google")]
    [InlineData("Apple")]
    [InlineData("Amazon")]
    [InlineData("UDP")]
    public async Task Project_record_is_the_games_switches_in_declared_order(string platform)
    {
        var (status, body) = await _server.PostAsync("/tmr/fetchproject.php",
            ("ProjectId", "1207"), ("Signature", Signature), ("Version", "1.0.0"), ("Platform", platform));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("""{"TestAds":true,"ShowAds":true,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":3,"CampaignOverride":3}""", body);
    }

    [SkippableFact]
    public async Task Placements_list_all_seven_points_in_name_order()
    {
        var (status, body) = await _server.PostAsync("/tmr/fetchadplacements.php",
            ("ProjectId", "1207"), ("Signature", Signature), ("Platform", "Google"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(
            """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelSelection","PlacementType":"Network","Use":1},""" +
            """{"Placement":"PlayerSelection","PlacementType":"CrossPromo","Use":1},{"Placement":"LoadingScreen","PlacementType":"CrossPromo","Use":1},""" +
            """{"Placement":"PauseScreen","PlacementType":"Network","Use":1},{"Placement":"LevelComplete","PlacementType":"Both","Use":1},""" +
            """{"Placement":"LevelFailed","PlacementType":"Both","Use":1}]}""",
            body);
    }

    [SkippableFact]
    public async Task Demo_mediation_reply_is_two_lines_of_test_ids_for_three_platforms()
    {
        var (status, body) = await _server.PostAsync("/vx/fetchServerAdIds.php",
            ("Signature", Signature), ("ProjectId", "1207"), ("Platform", "Google"));

        Assert.Equal(HttpStatusCode.OK, status);
        var lines = body.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("""{"Data":[{"Platform":"Google","BannerSize":4,"BannerPosition":2,"AdTimer":30.0},""", lines[0], StringComparison.Ordinal);
        using var ids = System.Text.Json.JsonDocument.Parse(lines[1]);
        var rows = ids.RootElement.GetProperty("Data").EnumerateArray().ToList();
        Assert.Equal(21, rows.Count);
        Assert.All(rows, r => Assert.StartsWith("test-", r.GetProperty("AdKey").GetString(), StringComparison.Ordinal));
        Assert.Equal(["Google", "Apple", "Amazon"], rows.Select(r => r.GetProperty("Platform").GetString()).Distinct());
    }

    public static TheoryData<string, string, string> RefusedRequests()
    {
        var data = new TheoryData<string, string, string>();
        // Every check on one endpoint; the shared project gate on each of the others.
        const string project = "/tmr/fetchproject.php";
        data.Add(project, "ProjectId=1207&Signature=" + Signature + "&Platform=google", "Invalid platform: 'google' (expected one of Google, Apple, Amazon, UDP)");
        data.Add(project, "ProjectId=12x&Signature=" + Signature + "&Platform=Google", "Invalid request: the field ProjectId must be a whole number");
        data.Add(project, "Signature=" + Signature + "&Platform=Google", "Invalid request: the field ProjectId is missing");
        data.Add(project, "ProjectId=1207&Platform=Google", "Invalid request: the field Signature is missing");
        data.Add(project, "ProjectId=1207&ProjectId=1207&Signature=" + Signature + "&Platform=Google", "Invalid request: the field ProjectId is given more than once");
        foreach (var path in new[] { project, "/tmr/fetchadplacements.php", "/vx/fetchServerAdIds.php", "/brindleads/scripts/fetchcpproject.php" })
        {
            data.Add(path, "ProjectId=4242&Signature=" + Signature + "&Platform=Google", "Invalid project: 4242 is not on this server");
            data.Add(path, "ProjectId=1207&Signature=" + Signature + "x&Platform=Google", "Invalid signature: Signature mismatch");
        }

        const string houseAds = "/brindleads/scripts/fetchcpproject.php";
        data.Add(houseAds, "ProjectId=1207&Signature=" + Signature + "&Platform=Google&Brand=Acme&Category=Arcade",
            "Invalid brand: 'Acme' (expected one of Tidecrest, Emberlin, Quillfen, Duskmere)");
        data.Add(houseAds, "ProjectId=1207&Signature=" + Signature + "&Platform=Google&Brand=Tidecrest&Category=Shooter",
            "Invalid category: 'Shooter' (expected one of Action, Adventure, Arcade, Board, Card, Casino, Casual, Education, Music, Puzzle, Racing, RolePlaying, Simulation, Sports, Strategy, Trivia, Word)");

        const string rows = "/brindleads/scripts/fetchcpadurl.php";
        data.Add(rows, "ProjectId1=2101&Signature=bi-nobody-0000000000000000000000000000000000&Platform=Google&Count=1", "Invalid signature: Signature mismatch");
        data.Add(rows, "ProjectId1=2101&Signature=" + Signature + "&Platform=Windows&Count=1", "Invalid platform: 'Windows' (expected one of Google, Apple, Amazon, UDP)");
        data.Add(rows, "ProjectId1=2101&Signature=" + Signature + "&Platform=Google&Count=2", "Invalid request: Count must be a whole number from 0 to 256 and match the ProjectId fields");
        data.Add(rows, "ProjectId1=abc&Signature=" + Signature + "&Platform=Google&Count=1", "Invalid request: the field ProjectId1 must be a whole number");
        data.Add(rows, "ProjectId2=2101&Signature=" + Signature + "&Platform=Google&Count=1", "Invalid request: the field ProjectId1 is missing");
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(RefusedRequests))]
    public async Task Refused_requests_get_an_error_text_every_game_recognises(string path, string form, string expected)
    {
        using var content = new StringContent(form, System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = await _server.Http.PostAsync(path, content);
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, body);
        // The strictest reader looks for "Invalid" or "Failed" written exactly so.
        Assert.StartsWith("Invalid", body, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("/tmr/fetchproject.php")]
    [InlineData("/tmr/fetchadplacements.php")]
    [InlineData("/vx/fetchServerAdIds.php")]
    [InlineData("/brindleads/scripts/fetchcpproject.php")]
    public async Task A_request_for_one_project_with_another_projects_signature_is_refused(string path)
    {
        const string ownSignature = "bi-owner-of-601-0a1b2c3d4e5f6a7b8c9d0e1f2a3b";
        const string otherSignature = "bi-owner-of-602-9f8e7d6c5b4a3f2e1d0c9b8a7f6e";
        await using var store = await TestStore.CreateAsync(fixture.Kind, "two-owners");
        foreach (var (id, signature) in new[] { ("601", ownSignature), ("602", otherSignature) })
        {
            await store.OkAsync("project", "add", "--id", id, "--signature", signature);
            await store.OkAsync("platform", "set", "--project", id, "--platform", "Google", "--name", "Game " + id,
                "--brand", "Quillfen", "--category", "Board", "--bundle-id", "com.example.g" + id);
            await store.OkAsync("adid", "set", "--project", id, "--platform", "Google", "--network", "ISKey", "--key", "test-" + id);
        }

        await using var server = await store.StartServerAsync();
        (string, string)[] Form(string signature) =>
            [("ProjectId", "601"), ("Signature", signature), ("Version", "1.0"), ("Platform", "Google"), ("Brand", "Quillfen"), ("Category", "Board")];

        Assert.Equal((HttpStatusCode.OK, "Invalid signature: Signature mismatch"), await server.PostAsync(path, Form(otherSignature)));
        var (status, body) = await server.PostAsync(path, Form(ownSignature));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain("Invalid", body, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        using var content = new StringContent("""{"ProjectId":1207}""", System.Text.Encoding.UTF8, "application/json");
        using var response = await _server.Http.PostAsync("/tmr/fetchproject.php", content);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("Invalid request: expected a URL-encoded form", await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Region_endpoint_answers_in_the_EEA_or_unknown_by_default_and_the_probe_answers()
    {
        Assert.Equal((HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":true}"""), await _server.GetAsync("/getconfig/pubvendors"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await _server.GetAsync("/probe"));
    }

    [SkippableTheory]
    [InlineData("GET", "/tmr/fetchproject.php", 405, "Invalid request: this address does not take that method")]
    [InlineData("GET", "/admin", 404, "Invalid request: no such address on this server")]
    [InlineData("POST", "/getconfig/pubvendors", 405, "Invalid request: this address does not take that method")]
    public async Task Unknown_addresses_and_methods_get_a_plain_text(string method, string path, int expectedStatus, string expectedBody)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(expectedStatus, (int)response.StatusCode);
        Assert.Equal(expectedBody, await response.Content.ReadAsStringAsync());
    }
}

[Collection(DemoServerCollection.Name)]
public sealed class ProjectEndpointsOnSqlite(DemoServerFixture fixture) : ProjectEndpointTests(fixture);

[Collection(PostgresDemoCollection.Name)]
public sealed class ProjectEndpointsOnPostgres(PostgresDemoFixture fixture) : ProjectEndpointTests(fixture);
