using Quarrytide.Protocol;

namespace Quarrytide.Server;

public sealed partial class RoomServer
{
    private readonly HashSet<ServerRoom> _cleanup = new();
    private CacheBudget? _budget;

    private CacheBudget _cacheBudget => _budget ??= new CacheBudget { Limit = _options.MaxCacheBytes };

    /// <summary>Bytes all rooms keep for late joiners.</summary>
    internal long CacheBytes => _cacheBudget.Bytes;

    /// <summary>
    /// Removes the objects of members who left, at most <see cref="RoomServerOptions.LeaveCleanupPerPoll"/> per
    /// poll shared over the rooms waiting, so a member who leaves a big room never holds up the other rooms.
    /// Each removal reaches the room as a destroy from the object's creator.
    /// </summary>
    private void RunCleanup()
    {
        if (_cleanup.Count == 0) return;
        int budget = _options.LeaveCleanupPerPoll;
        int share = Math.Max(16, budget / _cleanup.Count);
        foreach (var room in _cleanup.ToArray())
        {
            for (int n = 0; n < share && room.Leaving.TryDequeue(out var spawn); n++)
            {
                if (spawn.Removed) continue;
                RemoveSpawn(room, spawn);
                var w = Begin(ServerOp.Destroy);
                w.VarInt(spawn.Creator);
                w.VarInt(spawn.BaseId);
                SendToRoom(room, w.Span, null);
                budget--;
            }
            if (room.Leaving.Count == 0) _cleanup.Remove(room);
            if (budget <= 0) break;
        }
    }
}
