using System.Net;
using Microsoft.AspNetCore.Connections;

namespace ArmoryDash.PublisherServer.Hosting;

/// <summary>
/// Shares the server's connection slots out between peer addresses. One address holds at most
/// <c>maxPerPeer</c> connections at once; a connection beyond that is closed before any byte of it
/// is read. When every one of the <c>maxTotal</c> slots is taken, a newcomer from an address that
/// holds fewer connections than the address holding the most is let in, and the oldest connection
/// of that address is closed to make room: a flood spread over many loopback addresses (any local
/// process can bind them) therefore cannot lock out a client that keeps a handful, the game on the
/// same machine included. A newcomer from an address already among those holding the most is
/// closed. Runs as connection middleware on every listener, ahead of everything else; all members
/// are safe to call from any thread. Floods are logged per address: when it first goes over its
/// cap or first loses a connection to a newcomer, and with the counts once it has none open.
/// </summary>
internal sealed class PeerConnectionLimit(int maxPerPeer, long maxTotal, ServerLog log)
{
    private readonly Dictionary<IPAddress, PeerState> _peers = [];
    private readonly Lock _gate = new();
    private long _open;
    private bool _fullReported;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var peer = PeerOf(connection.RemoteEndPoint);
        if (peer is null)
        {
            await next(connection);
            return;
        }

        var held = new Held(connection);
        if (!TryEnter(peer, held))
            return; // ending the delegate closes the connection
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(peer, held);
        }
    };

    private bool TryEnter(IPAddress peer, Held held)
    {
        string? warning = null;
        Held? evicted = null;
        lock (_gate)
        {
            if (!_peers.TryGetValue(peer, out var state))
                _peers[peer] = state = new PeerState();
            if (state.Counted.Count >= maxPerPeer)
            {
                if (state.Refused++ == 0)
                    warning = $"Peer {peer} holds {maxPerPeer} connections, the most one address may; its further connections are closed until some end.";
            }
            else if (_open >= maxTotal && !TryMakeRoom(peer, state, out evicted, out warning))
            {
                state.Refused++;
                if (!_fullReported)
                {
                    _fullReported = true;
                    warning = $"The server holds {maxTotal} connections, the most it takes, and no address holds more than the newcomers; new connections are closed until some end.";
                }

                if (state.Running == 0)
                    _peers.Remove(peer);
            }
            else
            {
                held.Node = state.Counted.AddLast(held);
                state.Running++;
                _open++;
            }
        }

        if (warning is not null)
            log.Warn(warning);
        evicted?.Connection.Abort(new ConnectionAbortedException("The server is full; the oldest connection of the address holding the most makes room for another client."));
        return held.Node is not null;
    }

    // Called under the gate with every slot taken: frees the oldest counted connection of the
    // address holding the most, when that address holds more than the newcomer's would after it.
    private bool TryMakeRoom(IPAddress newcomer, PeerState newcomerState, out Held? evicted, out string? warning)
    {
        evicted = null;
        warning = null;
        IPAddress? top = null;
        PeerState? topState = null;
        foreach (var (address, state) in _peers)
        {
            if (topState is null || state.Counted.Count > topState.Counted.Count)
                (top, topState) = (address, state);
        }

        if (topState is null || topState.Counted.Count <= newcomerState.Counted.Count + 1)
            return false;

        var oldest = topState.Counted.First!.Value;
        topState.Counted.RemoveFirst();
        oldest.Node = null;
        _open--;
        evicted = oldest;
        if (topState.Evicted++ == 0)
            warning = $"The server holds {maxTotal} connections, the most it takes; peer {top} holds the most ({topState.Counted.Count + 1}), so its oldest connections are closed to let others in (first for {newcomer}).";
        return true;
    }

    private void Leave(IPAddress peer, Held held)
    {
        int refused, evicted;
        lock (_gate)
        {
            var state = _peers[peer];
            if (held.Node is not null)
            {
                state.Counted.Remove(held.Node);
                held.Node = null;
                _open--;
            }

            if (_open < maxTotal)
                _fullReported = false;
            if (--state.Running > 0)
                return;
            refused = state.Refused;
            evicted = state.Evicted;
            _peers.Remove(peer);
        }

        if (refused > 0 || evicted > 0)
            log.Warn($"Peer {peer} has no connection open any more; {refused} of its connections were closed for going over the cap and {evicted} to make room for other clients.");
    }

    private static IPAddress? PeerOf(EndPoint? endpoint)
    {
        if (endpoint is not IPEndPoint ip)
            return null;
        return ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
    }

    /// <summary>One connection let in: counted against the slots until it ends or is closed to make room.</summary>
    private sealed class Held(ConnectionContext connection)
    {
        public ConnectionContext Connection { get; } = connection;

        public LinkedListNode<Held>? Node { get; set; }
    }

    private sealed class PeerState
    {
        /// <summary>Connections let in and still counted, oldest first.</summary>
        public readonly LinkedList<Held> Counted = new();

        /// <summary>Connections let in whose middleware is still running (counted or closed to make room).</summary>
        public int Running;

        public int Refused;

        public int Evicted;
    }
}
