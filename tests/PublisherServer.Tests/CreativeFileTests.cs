/*
 * Asks a shared demo server for creative files and compares the answers with its data folder. A
 * link made of a project id and a plain file name is served, whole or in part. Other shapes get
 * 400, and a proper link to a file that does not exist gets 404.
 */
using System.Net;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Creative files are served from the creatives folder and from nowhere else.</summary>
[Collection(DemoServerCollection.Name)]
public sealed class CreativeFileTests(DemoServerFixture fixture)
{
    /// <summary>
    /// The fixture owns this server and shares it across the collection, so tests here only read
    /// from it and do not dispose it.
    /// </summary>
    private readonly TestServer _server = fixture.Server;

    [Theory]
    [InlineData("2101/icon.png", "image/png")]
    [InlineData("2105/interstitial-video.avi", "video/x-msvideo")]
    public async Task A_creative_link_serves_the_file_byte_for_byte(string link, string contentType)
    {
        using var response = await _server.Http.GetAsync("/brindleads/ads/" + link);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        // The link doubles as the file's relative path below the creatives folder.
        var expected = await File.ReadAllBytesAsync(Path.Combine(_server.DataDirectory, "creatives", link));
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_video_can_be_read_in_ranges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/brindleads/ads/2101/video.avi");
        // Both ends are inclusive, so this asks for the first 12 bytes; an AVI file opens with
        // "RIFF".
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 11);
        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(await response.Content.ReadAsByteArrayAsync(), 0, 4));
    }

    /// <summary>
    /// %2F, %5C and %2E are an encoded slash, backslash and dot. The other cases break the shape in
    /// plain sight: an empty or extra segment, a leading dot, or an id that is missing or not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("/brindleads/ads/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/brindleads/ads/2101%2F..%2F..%2Fpublisher.db")]
    [InlineData("/brindleads/ads/2101/..%2F..%2Fpublisher.db")]
    [InlineData("/brindleads/ads/2101/%2E%2E%2F%2E%2E%2Fpublisher.db")]
    [InlineData("/brindleads/ads/2101/..%5C..%5Cpublisher.db")]
    [InlineData("/brindleads/ads/%2Fetc%2Fpasswd")]
    [InlineData("/brindleads/ads//etc/passwd")]
    [InlineData("/brindleads/ads/2101//etc/passwd")]
    [InlineData("/brindleads/ads/2101/.hidden")]
    [InlineData("/brindleads/ads/x2101/icon.png")]
    [InlineData("/brindleads/ads/2101/sub/icon.png")]
    [InlineData("/brindleads/ads/publisher.db")]
    public async Task Links_that_are_not_plain_id_and_file_name_are_refused(string target)
    {
        // Sent raw because HttpClient's Uri would tidy some of these paths before they left the
        // client.
        var (status, body) = await _server.RawGetAsync(target);

        Assert.Equal(400, status);
        Assert.Equal("Invalid file link"u8.ToArray(), body);
    }

    /// <summary>
    /// Unencoded dots are resolved first: "/brindleads/ads/2101/../../publisher.db" becomes
    /// "/brindleads/publisher.db".
    /// </summary>
    [Theory]
    [InlineData("/brindleads/ads/../../publisher.db")]
    [InlineData("/brindleads/ads/2101/../../publisher.db")]
    [InlineData("/brindleads/ads/2101/../../../../etc/passwd")]
    public async Task Dot_segments_never_reach_a_file_outside_the_folder(string target)
    {
        var (status, body) = await _server.RawGetAsync(target);

        // The path is normalised before routing, so these land outside the creatives address.
        Assert.Equal(404, status);
        // This wording differs from the creative refusal, which shows that the request never got
        // as far as the creative link check.
        Assert.Equal("Invalid request: no such address on this server", System.Text.Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task A_missing_creative_is_not_found()
    {
        Assert.Equal((HttpStatusCode.NotFound, "Invalid file link: no such creative"), await _server.GetAsync("/brindleads/ads/2101/nothing.png"));
    }
}
