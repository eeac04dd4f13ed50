namespace Quarrytide.Server;

/// <summary>The bytes every room's cache holds together, against the server's limit.</summary>
internal sealed class CacheBudget
{
    public required long Limit;
    public long Bytes;
}

/// <summary>
/// What a room replays to a late joiner, in the order it happened: live spawns, buffered calls and the removals
/// of scene views. Entries are indexed by the view they belong to, so removing a view's entries costs only what
/// they are, never a walk over the room; the bytes they hold count against the room's and the server's budget.
/// </summary>
internal sealed class RoomCache
{
    // What a kept view costs besides its bytes: its state, its index slot and its list node.
    internal const int EntryOverhead = 96;

    private readonly LinkedList<CacheEntry> _order = new();
    private readonly Dictionary<int, List<LinkedListNode<CacheEntry>>> _byView = new();
    private readonly CacheBudget _budget;
    private readonly long _roomLimit;

    public RoomCache(CacheBudget budget, long roomLimit)
    {
        _budget = budget;
        _roomLimit = roomLimit;
    }

    public int BufferedCalls { get; private set; }
    public int Spawns { get; private set; }
    public long Bytes { get; private set; }
    public int Count => _order.Count;

    public IEnumerable<CacheEntry> Entries => _order;

    /// <summary>Whether this many more bytes fit both the room's and the server's budget.</summary>
    public bool Fits(long bytes) => Bytes + bytes <= _roomLimit && _budget.Bytes + bytes <= _budget.Limit;

    public static long SizeOf(SpawnRecord s) => s.Payload.Length + (long)EntryOverhead * (s.Count + 1);

    public static long SizeOf(ReadOnlySpan<byte> message) => message.Length + EntryOverhead;

    public void AddSpawn(SpawnRecord s)
    {
        var e = new CacheEntry { ViewId = s.BaseId, Spawn = s, Bytes = SizeOf(s) };
        s.Node = _order.AddLast(e);
        Spawns++;
        Charge(e.Bytes);
    }

    /// <summary>Keeps a buffered call, or a scene view's removal, for the view it names.</summary>
    public void AddMessage(int viewId, byte[] message, bool call)
    {
        var e = new CacheEntry { ViewId = viewId, Message = message, IsCall = call, Bytes = SizeOf(message) };
        var node = _order.AddLast(e);
        if (!_byView.TryGetValue(viewId, out var list)) _byView[viewId] = list = new List<LinkedListNode<CacheEntry>>(1);
        list.Add(node);
        if (call) BufferedCalls++;
        Charge(e.Bytes);
    }

    /// <summary>Removes the buffered calls and the removal kept for one view.</summary>
    public void RemoveView(int viewId)
    {
        if (!_byView.Remove(viewId, out var list)) return;
        foreach (var node in list)
        {
            _order.Remove(node);
            if (node.Value.IsCall) BufferedCalls--;
            Charge(-node.Value.Bytes);
        }
    }

    /// <summary>Removes a spawn and everything kept for its views.</summary>
    public void RemoveSpawn(SpawnRecord s)
    {
        for (int id = s.BaseId; id < s.BaseId + s.Count; id++) RemoveView(id);
        if (s.Node == null) return;
        _order.Remove(s.Node);
        Charge(-s.Node.Value.Bytes);
        s.Node = null;
        Spawns--;
    }

    /// <summary>Gives every byte back to the server's budget (the room is gone).</summary>
    public void Clear()
    {
        _budget.Bytes -= Bytes;
        Bytes = 0;
        _order.Clear();
        _byView.Clear();
        BufferedCalls = 0;
        Spawns = 0;
    }

    private void Charge(long bytes)
    {
        Bytes += bytes;
        _budget.Bytes += bytes;
    }
}
