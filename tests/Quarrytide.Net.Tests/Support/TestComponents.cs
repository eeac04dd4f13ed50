using Quarrytide.Engine;

namespace Quarrytide.Net.Tests.Support;

/// <summary>Records the remote calls its object receives.</summary>
public sealed class CallRecorder : Component
{
    public readonly List<string> Calls = new();
    public readonly List<string> Senders = new();

    [RemoteCall]
    public void Hit(int amount, string by) => Calls.Add($"Hit {amount} {by}");

    [RemoteCall]
    public void Mark(string text, NetworkMessageInfo info)
    {
        Calls.Add($"Mark {text}");
        Senders.Add(info.Sender?.Name ?? "?");
    }

    [RemoteCall]
    public void Aim(System.Numerics.Vector3 at, float speed, bool on) => Calls.Add($"Aim {at} {speed} {on}");

    [RemoteCall]
    public void Blame(RoomMember who) => Calls.Add($"Blame {who.Name}");

    // Not marked: the network must never reach it.
    public void Secret(string text) => Calls.Add($"Secret {text}");
}

/// <summary>Streams a counter that the owner raises every send; readers keep what they read in order.</summary>
public sealed class CounterStream : Component, IStreamObserver
{
    public int Next;
    public readonly List<int> Received = new();

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(++Next);
            stream.SendNext($"n{Next}");
        }
        else
        {
            int n = stream.ReadInt();
            var text = (string?)stream.ReceiveNext();
            if (text == $"n{n}") Received.Add(n);
        }
    }
}

/// <summary>Streams one small number that changes every send (a record of a byte or two); readers keep the last.</summary>
public sealed class TickStream : Component, IStreamObserver
{
    public int Next;
    public int Last = -1;

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) stream.Write(Next = (Next + 1) % 100);
        else Last = stream.ReadInt();
    }
}

/// <summary>Streams a text of <see cref="Size"/> characters every send; readers count what they read.</summary>
public sealed class BlobStream : Component, IStreamObserver
{
    public int Size = 100;
    public int Received;

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting) stream.SendNext(new string('b', Size));
        else if (stream.ReceiveNext() is string { Length: > 0 }) Received++;
    }
}
