using System.Net;
using System.Net.Sockets;
using System.Text;
using ArmoryDash.PublisherServer.Hosting;

namespace ArmoryDash.PublisherServer.Tests;

/// <summary>Connections that hold a slot without using it are dropped, and one address cannot take them all.</summary>
public sealed class ConnectionLimitTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("GET /probe HTTP/1.1\r\nHost: 127.0.0.1\r\n", 2)]
    [InlineData("GET /probe HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", 2)]
    public async Task A_connection_that_goes_quiet_is_closed_by_the_server_within_seconds(string sent, int? timeoutSeconds)
    {
        // Silent from the start (with the defaults the embedded server uses), stopped halfway
        // through its headers, or quiet after one complete request on a kept-alive connection.
        var defaults = new PublisherServerOptions();
        await using var server = await TestServer.StartDemoAsync(o =>
        {
            o.ClientTimeout = timeoutSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : defaults.ClientTimeout;
            o.KeepAliveTimeout = timeoutSeconds is { } keepAlive ? TimeSpan.FromSeconds(keepAlive) : defaults.KeepAliveTimeout;
        });
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, new Uri(server.Host.BaseUrl).Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sent));

        // Well under the default keep-alive timeout: only the early close of silent connections passes.
        var received = await ReadUntilClosedAsync(stream).WaitAsync(defaults.KeepAliveTimeout - TimeSpan.FromSeconds(5));

        if (sent.EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // The reply tells the client to drop the idle connection before the server does, so
            // a client never sends a request on a connection that is being closed under it.
            Assert.StartsWith("HTTP/1.1 200 OK", received, StringComparison.Ordinal);
            Assert.Contains("\r\nKeep-Alive: timeout=1\r\n", received, StringComparison.Ordinal);
        }
        else
            Assert.DoesNotContain("200 OK", received, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_flood_of_connections_from_one_address_leaves_room_for_other_clients()
    {
        await using var server = await TestServer.StartDemoAsync(o =>
        {
            o.MaxConnections = 32;
            o.MaxConnectionsPerPeer = 8;
        });
        var port = new Uri(server.Host.BaseUrl).Port;
        var flooder = IPAddress.Parse("127.0.0.2");
        var flood = new List<Socket>();
        try
        {
            // More idle connections from one loopback address than the whole server takes.
            for (var i = 0; i < 100; i++)
                flood.Add(await ConnectFromAsync(flooder, port));

            // The game, from its own address, still gets its answer at once.
            using var http = new HttpClient { BaseAddress = new Uri(server.Host.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("OK", await http.GetStringAsync("/probe"));

            // A further connection from the flooding address is closed before it is read.
            using var extra = await ConnectFromAsync(flooder, port);
            await using var extraStream = new NetworkStream(extra);
            await extraStream.WriteAsync("GET /probe HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray());
            Assert.Equal("", await ReadUntilClosedAsync(extraStream).WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }

        Assert.Contains(server.Log, l => l == "publisher warn: Peer 127.0.0.2 holds 8 connections, the most one address may; its further connections are closed until some end.");
    }

    [Fact]
    public async Task A_flood_spread_over_many_addresses_that_takes_every_slot_still_lets_a_client_in()
    {
        await using var server = await TestServer.StartDemoAsync(o =>
        {
            o.MaxConnections = 32;
            o.MaxConnectionsPerPeer = 8;
        });
        var port = new Uri(server.Host.BaseUrl).Port;
        var flood = new List<Socket>();
        try
        {
            // Four addresses at their cap hold every slot, each connection halfway through its headers.
            for (var a = 2; a <= 5; a++)
            {
                for (var i = 0; i < 8; i++)
                {
                    var socket = await ConnectFromAsync(IPAddress.Parse($"127.0.0.{a}"), port);
                    socket.Send("GET /probe HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8);
                    flood.Add(socket);
                }
            }

            // The game gets its answers all the same, and a fifth flooding address only takes
            // slots from the others until it holds about as many as they do.
            using var http = new HttpClient { BaseAddress = new Uri(server.Host.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
            for (var i = 0; i < 3; i++)
                Assert.Equal("OK", await http.GetStringAsync("/probe"));
            var late = new List<Socket>();
            for (var i = 0; i < 8; i++)
                late.Add(await ConnectFromAsync(IPAddress.Parse("127.0.0.6"), port));
            flood.AddRange(late);
            Assert.Equal("OK", await http.GetStringAsync("/probe"));

            // Whoever was let in holds a slot; those closed to make room were the flood's oldest.
            await Task.Delay(300);
            var closed = flood.Select(IsClosedByServer).ToList();
            var lateOpen = late.Count(s => !IsClosedByServer(s));
            Assert.InRange(lateOpen, 5, 7);
            Assert.Equal(32 - 1, closed.Count(c => !c));
            Assert.All(closed.Take(4 * 8).Where((_, i) => i % 8 == 7), Assert.False); // each address's newest stayed
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }

        Assert.Contains(server.Log, l => l.StartsWith("publisher warn: The server holds 32 connections, the most it takes; peer 127.0.0.", StringComparison.Ordinal));
    }

    private static bool IsClosedByServer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static async Task<Socket> ConnectFromAsync(IPAddress local, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(local, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>Everything the server sends until it closes the connection (a reset counts as closed).</summary>
    private static async Task<string> ReadUntilClosedAsync(Stream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
                received.Write(buffer, 0, read);
        }
        catch (IOException)
        {
        }

        return Encoding.ASCII.GetString(received.ToArray());
    }
}
