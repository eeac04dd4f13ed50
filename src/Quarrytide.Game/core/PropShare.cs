using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>Who a networked prop was made for: the member's actor number and name, and the batch it came in.</summary>
public readonly record struct PropBuilder(int Actor, string Name, int Batch);

/// <summary>
/// Whose props are whose, and how many one player may have. A player's own props are the ones he spawned
/// as the owner (private building) and the room objects the master client made at his request, which carry
/// the "Builder" section in their spawn data: the master alone spawns room objects, so every client trusts
/// that section on a room object and never on a player's own spawn, whose builder is its creator. In a room
/// each player may have at most "PropsShare" percent of "MaxProps" (all of it when the setting is absent).
/// Main thread of the host.
/// </summary>
public static class PropShare
{
    /// <summary>The first value of the builder section of a prop's spawn data.</summary>
    public const string BuilderMarker = "Builder";

    /// <summary>The builder section for a prop made for <paramref name="member"/> (a batch groups a paste).</summary>
    public static object?[] Section(RoomMember member, int batch = 0) =>
        [BuilderMarker, member.ActorNumber, member.Name, batch];

    /// <summary>Appends the builder section to other spawn data.</summary>
    public static object?[] With(object?[] data, RoomMember? member, int batch = 0) =>
        member == null ? data : [.. data, .. Section(member, batch)];

    /// <summary>
    /// Who a networked prop belongs to, or null for the room's own props (loaded, or spawned before).
    /// </summary>
    public static PropBuilder? BuilderOf(NetworkView? view)
    {
        if (view == null || view.ViewId == 0 || view.CreatorActorNr == 0) return null;
        var data = view.InstantiationData;
        int batch = 0;
        for (int i = 0; i + 3 < data.Length; i++)
        {
            if (data[i] is not string marker || marker != BuilderMarker || data[i + 1] is not int actor
                || data[i + 2] is not string name || data[i + 3] is not int b) continue;
            if (view.IsRoomObject) return new PropBuilder(actor, name, b);
            batch = b;
            break;
        }
        if (view.IsRoomObject) return null;
        var creator = NetworkClient.Of(view.Host).CurrentRoom?.GetPlayer(view.CreatorActorNr)?.Name ?? "";
        return new PropBuilder(view.CreatorActorNr, creator, batch);
    }

    /// <summary>Whether the prop is <paramref name="member"/>'s own.</summary>
    public static bool IsBuiltBy(NetworkView? view, RoomMember? member) =>
        member != null && BuilderOf(view) is { } b && b.Actor == member.ActorNumber;

    /// <summary>The live networked props of the player with actor number <paramref name="actor"/>.</summary>
    public static List<NetworkView> PropsOf(GameHost host, int actor)
    {
        var list = new List<NetworkView>();
        foreach (var view in NetworkClient.Of(host).Views.Values)
            if (PropsCount.IsProp(view) && BuilderOf(view) is { } b && b.Actor == actor) list.Add(view);
        return list;
    }

    /// <summary>The live networked props made for a player of this name (present or gone).</summary>
    public static List<NetworkView> PropsNamed(GameHost host, string name)
    {
        var client = NetworkClient.Of(host);
        var member = client.CurrentRoom?.Players.FirstOrDefault(p => p.Name == name);
        var list = new List<NetworkView>();
        foreach (var view in client.Views.Values)
        {
            if (!PropsCount.IsProp(view) || BuilderOf(view) is not { } b) continue;
            // A present member is matched by his number; a gone one by the name he had.
            if (member != null ? b.Actor == member.ActorNumber : b.Name == name) list.Add(view);
        }
        return list;
    }

    /// <summary>How many props one player may have in the current room.</summary>
    public static int Share()
    {
        int max = RoomPropertyFunction.GetMaxProps();
        int percent = RoomPropertyFunction.GetPropsShare();
        if (percent <= 0 || percent >= 100) return max;
        return Math.Max(1, (int)Math.Ceiling(max * percent / 100.0));
    }

    /// <summary>Whether the player with actor number <paramref name="actor"/> may have <paramref name="more"/>
    /// props more: within his share and within the room's limit.</summary>
    public static bool Allows(GameHost host, int actor, int more = 1) =>
        PropsOf(host, actor).Count + more <= Share()
            && PropsCount.Of(host).Live + more <= RoomPropertyFunction.GetMaxProps();
}
