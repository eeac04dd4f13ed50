namespace Quarrytide.Protocol;

/// <summary>How a message travels: room state, calls and spawns reliable and ordered; streams sequenced.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in the order sent.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; an older packet that arrives after a newer one is dropped.</summary>
    Sequenced = 1,
}

/// <summary>Events a client transport raises while it is polled (on the polling thread).</summary>
public interface IClientTransportHandler
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>The link ended; <paramref name="reason"/> carries the server's reason payload if it sent one.</summary>
    void OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason);
}

/// <summary>One client's link to a room server. All members are called from one thread (the host's main thread).</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting to "host:port" (or the in-memory address); the handler learns the outcome.</summary>
    void Connect(string address);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    void Disconnect();
    /// <summary>Delivers every event that arrived since the last poll.</summary>
    void Poll(IClientTransportHandler handler);
    long BytesSent { get; }
    long BytesReceived { get; }

    /// <summary>The last measured round trip to the server in milliseconds; -1 while not connected or not known.</summary>
    int RoundTripMs => -1;

    /// <summary>During <see cref="IClientTransportHandler.OnData"/>: when the message came off the network, in
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks; 0 when the transport does not know.</summary>
    long ArrivedAt => 0;
}

/// <summary>Events a server transport raises while polled.</summary>
public interface IServerTransportHandler
{
    /// <summary>Asked before a connection from <paramref name="address"/> (an IP address, without the port)
    /// starts: null lets it in, otherwise the reason payload the client is refused with.</summary>
    byte[]? RefuseConnection(string address) => null;

    void OnPeerConnected(int peer);
    void OnData(int peer, ReadOnlySpan<byte> data, Delivery delivery);
    void OnPeerDisconnected(int peer);
}

/// <summary>The room server's side of the links. All members are called from the server's thread.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; returns the address clients connect to.</summary>
    string Start();
    void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Drops a peer, handing it a reason payload.</summary>
    void Disconnect(int peer, ReadOnlySpan<byte> reason);
    void Poll(IServerTransportHandler handler);

    /// <summary>Blocks until something may have arrived for <see cref="Poll"/>, or at most
    /// <paramref name="milliseconds"/>; a transport that cannot tell waits a millisecond.</summary>
    void Wait(int milliseconds) => Thread.Sleep(Math.Min(1, Math.Max(0, milliseconds)));

    /// <summary>The IP address (without the port) a connected peer speaks from; empty for an unknown peer.</summary>
    string AddressOf(int peer);
    long BytesSent { get; }
    long BytesReceived { get; }
}
