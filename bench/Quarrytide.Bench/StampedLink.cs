using System.Diagnostics;
using System.Runtime.InteropServices;
using Quarrytide.Protocol;

namespace Quarrytide.Bench;

/// <summary>
/// A manual LiteNetLib client link that also learns when the operating system received each message: as the link
/// reads a datagram it asks the kernel for that datagram's receive time (Linux keeps it once asked), so the load
/// bench can time a relay to the moment it reached the receiving machine, apart from when the client's thread got
/// round to reading it. On loopback the sender's send and the server's read are one step, so that figure is the
/// server's own time (its wake, handling and send).
/// </summary>
internal sealed class StampedLink : IClientTransport
{
    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, ulong request, out NativeTime time);

    /// <summary>SIOCGSTAMPNS: the receive time of the last datagram read from the socket.</summary>
    private const ulong LastReceiveTime = 0x8907;

    private readonly Queue<long> _stamps = new();
    private readonly Dictionary<long, long> _byRead = new();
    private readonly Relay _relay;

    public StampedLink()
    {
        Inner = new LiteNetClientTransport(manual: true) { Arrived = Stamp };
        _relay = new Relay(this);
    }

    public LiteNetClientTransport Inner { get; }

    /// <summary>The kernel's receive time (Stopwatch ticks) of the message this host's last poll delivered with
    /// read time <paramref name="readAt"/>; 0 when not known.</summary>
    public long KernelTimeOf(long readAt) => _byRead.GetValueOrDefault(readAt);

    /// <summary>On the reading thread, right after the datagram that made the event was read.</summary>
    private void Stamp()
    {
        long now = Stopwatch.GetTimestamp();
        long stamp = 0;
        if (Inner.Socket is { } socket && ioctl((int)socket.Handle, LastReceiveTime, out var t) == 0)
        {
            var received = DateTime.UnixEpoch.AddTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
            double age = (DateTime.UtcNow - received).TotalSeconds;
            if (age >= 0 && age < 60) stamp = now - (long)(age * Stopwatch.Frequency);
        }
        _stamps.Enqueue(stamp);
    }

    public void Connect(string address)
    {
        Inner.Connect(address);
        // The first ask switches the kernel's receive times on for the socket (it answers that none is known yet).
        if (Inner.Socket is { } socket) ioctl((int)socket.Handle, LastReceiveTime, out _);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => Inner.Send(data, delivery);
    public void Disconnect() => Inner.Disconnect();

    public void Poll(IClientTransportHandler handler)
    {
        _byRead.Clear();
        _relay.Outer = handler;
        Inner.Poll(_relay);
    }

    public long BytesSent => Inner.BytesSent;
    public long BytesReceived => Inner.BytesReceived;
    public int RoundTripMs => Inner.RoundTripMs;
    public long ArrivedAt => Inner.ArrivedAt;

    public void Dispose() => Inner.Dispose();

    /// <summary>Passes the events on, pairing each with the receive time noted when it was read (both kept in
    /// order).</summary>
    private sealed class Relay(StampedLink link) : IClientTransportHandler
    {
        public IClientTransportHandler? Outer;

        private long Next() => link._stamps.TryDequeue(out long s) ? s : 0;

        public void OnConnected()
        {
            Next();
            Outer!.OnConnected();
        }

        public void OnData(ReadOnlySpan<byte> data, Delivery delivery)
        {
            link._byRead[link.Inner.ArrivedAt] = Next();
            Outer!.OnData(data, delivery);
        }

        public void OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason)
        {
            Next();
            Outer!.OnDisconnected(cause, reason);
        }
    }
}
