/*
 * Wraps a client transport and keeps what it reports, so a test can send raw bytes and then assert
 * on the outcome. The constructor starts connecting, but the transport gets this object as its
 * handler only in Poll, so the flags, the reason and the received messages fill in while a test
 * polls, directly or through Until.
 */
using System.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Support;

/// <summary>A hand-driven client over real UDP from a chosen loopback address, for tests that attack the server.</summary>
public sealed class SocketProbe : IClientTransportHandler, IDisposable
{
    private readonly LiteNetClientTransport _transport;

    public SocketProbe(string server, string from = "127.0.0.2")
    {
        _transport = new LiteNetClientTransport(IPAddress.Parse(from));
        _transport.Connect(server);
    }

    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public DisconnectCause Cause { get; private set; }
    public string Reason { get; private set; } = "";
    public List<byte[]> Received { get; } = new();

    public void Poll() => _transport.Poll(this);

    public void Send(byte[] data, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(data, delivery);

    /// <summary>
    /// Connecting does not send this; a test calls it, so it can also send other bytes first.
    /// </summary>
    public void Hello(string name) => Send(Message(w =>
    {
        w.Byte((byte)ClientOp.Hello);
        w.VarUInt(WireProtocol.Version);
        w.String(NetTestKit.Version);
        w.String("eu");
        w.String(name);
    }));

    public static byte[] Message(Action<NetWriter> build)
    {
        var w = new NetWriter();
        build(w);
        return w.ToArray();
    }

    /// <summary>
    /// The first byte is the op; empty messages are skipped. Received is not cleared here, so an
    /// old message still matches.
    /// </summary>
    public bool Got(ServerOp op) => Received.Any(m => m.Length > 0 && m[0] == (byte)op);

    /// <summary>Polls the probes until the condition holds or 30 s pass (the kit's deadline: a busy machine can stall
    /// delivery for seconds).</summary>
    public static bool Until(IEnumerable<SocketProbe> probes, Func<bool> condition)
    {
        // Enumerated once, so a lazy sequence cannot yield different probes on each pass.
        var list = probes.ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 30)
        {
            foreach (var p in list) p.Poll();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // Catches a condition that came true during the last sleep.
        return condition();
    }

    void IClientTransportHandler.OnConnected() => Connected = true;
    /// <summary>
    /// A span cannot be stored in a list, so its bytes are copied.
    /// </summary>
    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());

    void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason)
    {
        // Connected stays true, so a live link means Connected and not Disconnected.
        Disconnected = true;
        (Cause, Reason) = DisconnectReason.Decode(reason, cause);
    }

    public void Dispose() => _transport.Dispose();
}
