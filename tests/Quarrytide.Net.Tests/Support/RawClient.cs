/*
 * Lets a test write protocol messages byte by byte and inspect the raw answers, without the checks
 * of the real client. Send methods build a message with a NetWriter and pass it to an in-memory
 * transport. Answers come in only while Poll runs, which calls the handler methods at the end, and
 * these fill the flags and the list of received messages. Until polls on each try, while a test
 * that runs frames itself must call Poll before it looks. The usual order is to wait for
 * Connected, send a hello, join, and wait for JoinedRoom.
 */
using Quarrytide.TestKit;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Support;

/// <summary>A client that speaks the wire protocol by hand, for tests that send what the real client never would.</summary>
public sealed class RawClient : IClientTransportHandler, IDisposable
{
    private readonly InMemoryClientTransport _transport;

    /// <summary>
    /// The kit must be using its in-memory network and have its server started, since both are read
    /// here. Connect only begins the connection, and Connected turns true in a later Poll.
    /// </summary>
    public RawClient(NetKit kit)
    {
        _transport = kit.Network!.CreateClient();
        _transport.Connect(kit.Server!.Address);
        Kit = kit;
    }

    public NetKit Kit { get; }
    /// <summary>
    /// Stays true after a disconnect, so Disconnected has to be checked as well.
    /// </summary>
    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public DisconnectCause Cause { get; private set; }
    public string Reason { get; private set; } = "";
    /// <summary>
    /// Messages are kept in order of arrival and this class never removes any, so Got and Count
    /// cover the whole life of the client.
    /// </summary>
    public List<byte[]> Received { get; } = new();

    public void Poll() => _transport.Poll(this);

    public void Send(byte[] data, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(data, delivery);

    public void Send(Action<NetWriter> build, Delivery delivery = Delivery.ReliableOrdered)
    {
        var w = new NetWriter();
        build(w);
        Send(w.ToArray(), delivery);
    }

    public void Hello(string name = "raw", string version = NetTestKit.Version) => Send(HelloMessage(name, version));

    /// <summary>The hello a client opens with, as bytes (also fed to a server directly by the relay tests).</summary>
    public static byte[] HelloMessage(string name = "raw", string version = NetTestKit.Version)
        => SocketProbe.Message(w =>
        {
            // The server reads these fields in this order. The first version is that of the
            // protocol, and the second is the game version, which by default matches the one the
            // tests give their servers.
            w.Byte((byte)ClientOp.Hello);
            w.VarUInt(WireProtocol.Version);
            w.String(version);
            w.String("eu");
            w.String(name);
        });

    public void JoinOrCreate(string room) => Send(JoinOrCreateMessage(room));

    /// <summary>A join-or-create of an open eight-player room, as bytes.</summary>
    public static byte[] JoinOrCreateMessage(string room) => SocketProbe.Message(w =>
    {
        w.Byte((byte)ClientOp.JoinOrCreateRoom);
        w.String(room);
        w.String("");
        w.Byte(8);
        w.Bool(true);
        w.Bool(true);
        // The two zeros are the number of room properties and the number of keys shown in the
        // lobby, so nothing follows either of them.
        w.VarUInt(0);
        w.VarUInt(0);
        w.VarInt(600);
    });

    public void Join(string room, string password = "") => Send(w =>
    {
        w.Byte((byte)ClientOp.JoinRoom);
        w.String(room);
        w.String(password);
    });

    public void Leave() => Send(w => w.Byte((byte)ClientOp.LeaveRoom));

    /// <summary>A networked spawn of <paramref name="template"/> at view id <paramref name="baseId"/>.</summary>
    public void Spawn(int baseId, string template = "Crate", bool roomObject = false, params object?[] data) => Send(w =>
    {
        w.Byte((byte)ClientOp.Spawn);
        w.VarInt(baseId);
        w.Byte(1);
        w.String(template);
        w.Vector3(System.Numerics.Vector3.Zero);
        w.Quaternion(System.Numerics.Quaternion.Identity);
        w.Bool(roomObject);
        w.Byte(0);
        w.Byte(0);
        // The count must match the values written after it, or the server would read the message
        // wrongly.
        w.VarUInt((uint)data.Length);
        foreach (var d in data) WireValue.Write(w, d);
    });

    public void Destroy(int viewId) => Send(w =>
    {
        w.Byte((byte)ClientOp.Destroy);
        w.VarInt(viewId);
    });

    /// <summary>
    /// An object array passed as the last argument becomes the argument list itself, so a payload
    /// of eight strings is sent as eight arguments.
    /// </summary>
    public void Call(int viewId, RpcTarget target, string method, params object?[] args) => Send(w =>
    {
        w.Byte((byte)ClientOp.RemoteCall);
        w.VarInt(viewId);
        w.Byte((byte)target);
        w.VarInt(0);
        w.String(method);
        w.VarUInt((uint)args.Length);
        foreach (var a in args) WireValue.Write(w, a);
    });

    /// <summary>The actor number the server gave this client in its last joined room.</summary>
    public int Actor
    {
        get
        {
            // The last match is used, so after a second join the newer number counts. Zero means
            // that no room has been joined yet.
            var joined = Received.LastOrDefault(m => m.Length > 0 && m[0] == (byte)ServerOp.JoinedRoom);
            if (joined == null) return 0;
            var r = new NetReader(joined);
            // The operation, a flag and a string come before the actor number and must be read
            // past in this order.
            r.Byte();
            r.Bool();
            r.String();
            return r.VarInt();
        }
    }

    /// <summary>The refusals received so far: which request, the code and the text.</summary>
    public List<(FailedOperation Op, short Code, string Text)> Failures
    {
        get
        {
            var list = new List<(FailedOperation, short, string)>();
            foreach (var m in Received)
            {
                // The length is tested first, as an empty message has no operation byte to
                // compare.
                if (m.Length == 0 || m[0] != (byte)ServerOp.OperationFailed) continue;
                var r = new NetReader(m);
                r.Byte();
                var op = (FailedOperation)r.Byte();
                // C# evaluates the tuple from left to right, so the code is read before the text,
                // as they lie in the message.
                list.Add((op, (short)r.VarInt(), r.String()));
            }
            return list;
        }
    }

    public int Count(ServerOp op) => Received.Count(m => m.Length > 0 && m[0] == (byte)op);

    /// <summary>Runs kit frames (polling this client too) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what) => Kit.Require(() =>
    {
        // Polling comes first so that the condition sees what has arrived by this frame.
        Poll();
        return condition();
    }, what);

    public bool Got(ServerOp op) => Received.Any(m => m.Length > 0 && m[0] == (byte)op);

    void IClientTransportHandler.OnConnected() => Connected = true;
    /// <summary>
    /// A span cannot be stored in a list, so the bytes are copied into an array.
    /// </summary>
    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery) => Received.Add(data.ToArray());

    /// <summary>
    /// The transport's cause is passed to Decode along with the reason bytes, and the cause and
    /// text it returns are what tests see.
    /// </summary>
    void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason)
    {
        Disconnected = true;
        (Cause, Reason) = DisconnectReason.Decode(reason, cause);
    }

    /// <summary>
    /// Closes only this client's transport. The kit belongs to the test.
    /// </summary>
    public void Dispose() => _transport.Dispose();
}
