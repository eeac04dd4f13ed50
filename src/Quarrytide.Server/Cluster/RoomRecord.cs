using Quarrytide.Protocol;

namespace Quarrytide.Server.Cluster;

/// <summary>
/// A room as its server writes it to the directory: format byte, game version, visible flag, then the room's
/// room-list entry exactly as a lobby page carries it (name, players, maximum, open, locked, listed properties),
/// so any server lists it by copying those bytes. The password never leaves the room's server; the entry only
/// says whether there is one.
/// </summary>
internal static class RoomRecord
{
    private const byte Format = 1;

    /// <summary>The field a room has in its server's room hash: game version and name.</summary>
    public static string Field(string version, string name) => version + "\n" + name;

    public static byte[] Encode(string version, string name, int players, int maxPlayers, bool open, bool visible,
        bool locked, IReadOnlyCollection<KeyValuePair<string, byte[]>> listed)
    {
        var w = new NetWriter(64);
        w.Byte(Format);
        w.String(version);
        w.Bool(visible);
        w.String(name);
        w.Byte((byte)Math.Clamp(players, 0, 255));
        w.Byte((byte)Math.Clamp(maxPlayers, 0, 255));
        w.Bool(open);
        w.Bool(locked);
        w.VarUInt((uint)listed.Count);
        foreach (var (k, v) in listed)
        {
            w.String(k);
            w.Raw(v);
        }
        return w.ToArray();
    }

    /// <summary>The room a record describes, or null when it is not one this server reads (another format, or
    /// broken): a bad record of one server must not spoil the lobby of every other.</summary>
    public static RemoteRoom? Decode(string serverId, ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new NetReader(data);
            if (r.Byte() != Format) return null;
            string version = r.String(Limits.MaxNameChars);
            bool visible = r.Bool();
            int entryStart = r.Position;
            string name = r.String(Limits.MaxRoomNameChars);
            int players = r.Byte(), max = r.Byte();
            bool open = r.Bool(), locked = r.Bool();
            int n = r.Count(Limits.MaxProperties);
            for (int i = 0; i < n; i++)
            {
                r.String(Limits.MaxPropertyKeyChars);
                WireValue.ReadRaw(ref r);
            }
            r.End();
            return new RemoteRoom
            {
                ServerId = serverId, GameVersion = version, Name = name, Players = players, MaxPlayers = max,
                IsOpen = open, IsVisible = visible, IsLocked = locked, Entry = data[entryStart..].ToArray(),
            };
        }
        catch (ProtocolException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
