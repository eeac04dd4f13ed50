using Quarrytide.TestKit;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Support;

/// <summary>A client that speaks the wire protocol by hand, for tests that send what the real client never would.</summary>
public sealed class RawClient : IClientTransportHandler, IDisposable
{
    private readonly InMemoryClientTransport _transport;

    public RawClient(NetKit kit)
    {
        _transport = kit.Network!.CreateClient();
        _transport.Connect(kit.Server!.Address);
        Kit = kit;
    }

    public NetKit Kit { get; }
    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public DisconnectCause Cause { get; private set; }
    public string Reason { get; private set; } = "";
    public List<byte[]> Received { get; } = new();

    public void Poll() => _transport.Poll(this);

    public void Send(byte[] data, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(data, delivery);

    public void Send(Action<NetWriter> build, Delivery delivery = Delivery.ReliableOrdered)
    {
        var w = new NetWriter();
        build(w);
        Send(w.ToArray(), delivery);
    }

    public void Hello(string name = "raw", string version = NetTestKit.Version) => Send(w =>
    {
        w.Byte((byte)ClientOp.Hello);
        w.VarUInt(WireProtocol.Version);
        w.String(version);
        w.String("eu");
        w.String(name);
    });

    public void JoinOrCreate(string room) => Send(w =>
    {
        w.Byte((byte)ClientOp.JoinOrCreateRoom);
        w.String(room);
        w.String("");
        w.Byte(8);
        w.Bool(true);
        w.Bool(true);
        w.VarUInt(0);
        w.VarUInt(0);
    });

    /// <summary>Runs kit frames (polling this client too) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what) => Kit.Require(() =>
    {
        Poll();
        return condition();
    }, what);

    public bool Got(ServerOp op) => Received.Any(m => m.Length > 0 && m[0] == (byte)op);

    void IClientTransportHandler.OnConnected() => Connected = true;
    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());

    void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason)
    {
        Disconnected = true;
        (Cause, Reason) = DisconnectReason.Decode(reason, cause);
    }

    public void Dispose() => _transport.Dispose();
}
