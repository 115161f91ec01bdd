using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>
/// Caps the connections one peer address holds open at once. A connection beyond the cap is
/// closed before any byte of it is read, so one address flooding the server cannot take the
/// slots that other clients (the game on the same machine included, when it connects from
/// another loopback address) need. Runs as connection middleware on every listener; all
/// members are safe to call from any thread. A flood is logged twice: when a peer first goes
/// over its cap, and with the count of closed connections once the peer has none open.
/// </summary>
internal sealed class PeerConnectionLimit(int maxPerPeer, ServerLog log)
{
    private readonly Dictionary<IPAddress, PeerState> _peers = [];
    private readonly Lock _gate = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var peer = PeerOf(connection.RemoteEndPoint);
        if (peer is null)
        {
            await next(connection);
            return;
        }

        if (!TryEnter(peer))
            return; // ending the delegate closes the connection
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(peer);
        }
    };

    private bool TryEnter(IPAddress peer)
    {
        bool firstRefusal;
        lock (_gate)
        {
            if (!_peers.TryGetValue(peer, out var state))
                _peers[peer] = state = new PeerState();
            if (state.Open < maxPerPeer)
            {
                state.Open++;
                return true;
            }

            firstRefusal = state.Refused++ == 0;
        }

        if (firstRefusal)
            log.Warn($"Peer {peer} holds {maxPerPeer} connections, the most one address may; its further connections are closed until some end.");
        return false;
    }

    private void Leave(IPAddress peer)
    {
        var refused = 0;
        lock (_gate)
        {
            var state = _peers[peer];
            if (--state.Open > 0)
                return;
            refused = state.Refused;
            _peers.Remove(peer);
        }

        if (refused > 0)
            log.Warn($"Peer {peer} has no connection open any more; {refused} of its connections were closed for going over the cap.");
    }

    private static IPAddress? PeerOf(EndPoint? endpoint)
    {
        if (endpoint is not IPEndPoint ip)
            return null;
        return ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
    }

    private sealed class PeerState
    {
        public int Open;
        public int Refused;
    }
}
