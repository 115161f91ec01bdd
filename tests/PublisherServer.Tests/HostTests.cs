/*
 * Runs the server inside the test process the way an embedding program would, with only a data
 * folder and a log sink. One test follows the whole life of the host: start, probe, a game
 * request, a look into the store, and disposal. What it gathers while the host runs, the port and
 * the log lines, is checked after disposal.
 */
using System.Net;
using System.Net.Sockets;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Hosting;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Embedding: a host starts in an empty folder, seeds, answers on loopback and stops cleanly.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task An_embedded_host_seeds_an_empty_folder_serves_on_loopback_and_releases_its_port()
    {
        using var folder = new TempFolder("embedded");
        var lines = new List<string>();
        var host = await PublisherServerHost.StartAsync(
            new PublisherServerOptions { DataDirectory = Path.Combine(folder.Path, "data"), LogSink = lines.Add },
            CancellationToken.None);
        // Declared outside the block because it is needed again once the host is gone.
        int port;
        await using (host)
        {
            var uri = new Uri(host.BaseUrl);
            port = uri.Port;
            Assert.Equal("127.0.0.1", uri.Host);
            // The base URL must carry the port really bound, since a client cannot connect to port
            // 0.
            Assert.NotEqual(0, port);
            Assert.Equal(host.BaseUrl + "/probe", host.ProbeUrl);

            using var http = new HttpClient();
            Assert.Equal("OK", await http.GetStringAsync(host.ProbeUrl));
            using var form = new FormUrlEncodedContent([
                new("ProjectId", $"{DemoCatalogue.GameProjectId}"), new("Signature", DemoCatalogue.GameSignature), new("Version", "1.0.0"), new("Platform", "Google")]);
            using var reply = await http.PostAsync(host.BaseUrl + "/tmr/fetchproject.php", form);
            Assert.StartsWith("{\"TestAds\":true", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Equal(7, (await host.Store.ListProjectsAsync(CancellationToken.None)).Count);
        }

        Assert.Contains(lines, l => l.StartsWith("publisher info: Demo catalogue ready", StringComparison.Ordinal));
        // Read after disposal, so the stop message must have reached the sink by the time
        // DisposeAsync returns, with nothing logged after it.
        Assert.Equal("publisher info: Publisher server stopped.", lines[^1]);
        using var probe = new TcpClient();
        // With no listener left on the port the connection is refused, which TcpClient reports as
        // a SocketException.
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, port));
    }
}
