using Quarrytide.Protocol;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    private sealed class AddressLoad
    {
        public int Connections;
        /// <summary>Connections that have not said hello yet.</summary>
        public int Pending;
    }

    private readonly Dictionary<string, AddressLoad> _byAddress = new(StringComparer.Ordinal);
    private int _pending;

    /// <summary>
    /// One address holds at most <see cref="RoomServerOptions.MaxConnectionsPerAddress"/> connections, of which at
    /// most <see cref="RoomServerOptions.MaxPendingPerAddress"/> have not said hello yet, and the server takes at
    /// most <see cref="RoomServerOptions.MaxPendingConnections"/> connections that have not said hello: one
    /// address can neither take every slot nor keep newcomers from other addresses out with a storm.
    /// </summary>
    byte[]? IServerTransportHandler.RefuseConnection(string address)
    {
        _byAddress.TryGetValue(address, out var load);
        string? why = null;
        if (load != null && load.Connections >= _options.MaxConnectionsPerAddress)
            why = $"This address holds {load.Connections} connections, the most the server takes from one address.";
        else if (load != null && load.Pending >= _options.MaxPendingPerAddress)
            why = "Too many connections from this address have not said hello yet.";
        else if (_pending >= _options.MaxPendingConnections)
            why = "Too many connections are starting; try again in a moment.";
        if (why == null) return null;
        Interlocked.Increment(ref Stats._refused);
        return DisconnectReason.Encode(DisconnectCause.ServerFull, why);
    }

    private void CountConnection(ClientState c)
    {
        c.Address = _transport.AddressOf(c.Peer);
        if (!_byAddress.TryGetValue(c.Address, out var load)) _byAddress[c.Address] = load = new AddressLoad();
        load.Connections++;
        load.Pending++;
        _pending++;
    }

    private void CountHello(ClientState c)
    {
        if (!_byAddress.TryGetValue(c.Address, out var load)) return;
        load.Pending--;
        _pending--;
    }

    private void UncountConnection(ClientState c)
    {
        if (!_byAddress.TryGetValue(c.Address, out var load)) return;
        load.Connections--;
        if (!c.Welcomed)
        {
            load.Pending--;
            _pending--;
        }
        if (load.Connections == 0) _byAddress.Remove(c.Address);
    }
}
