using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tools;

public sealed partial class ToolGun
{
    /// <summary>Seconds the master waits between two pastes it makes for one player.</summary>
    public const float PasteCooldown = 1f;

    /// <summary>How high above the aimed point a paste is put down, metres.</summary>
    public const float PasteLift = 0.1f;

    private double _lastPasteServed = double.NegativeInfinity;
    private int _batch;

    private static bool InRoomOnline => Network.InRoom && !Network.OfflineMode;

    private static int RoomMode => GameManager.Instance is { single: false, GameMode: > 0 } gm
        ? gm.GameMode : RoomPropertyFunction.GetGameMode();

    private SaveAndLoad? Loader => GameManager.Instance?.s_SaveAndLoad ?? SceneObject.FindObjectOfType<SaveAndLoad>();

    /// <summary>Copies the construction under the crosshair to this player's clipboard.</summary>
    public bool DupeCopy(out string message)
    {
        if (!Aim(out var hit) || hit.SceneObject.Root is not { Tag: "Item" } prop
            || prop.GetComponent<Rigidbody>() == null)
        {
            message = "no prop under the crosshair";
            return false;
        }
        return DupeCopy(prop, out message);
    }

    /// <summary>Copies the construction <paramref name="prop"/> belongs to.</summary>
    public bool DupeCopy(SceneObject prop, out string message) => Duplicator.Of(Host).Copy(prop, out message);

    /// <summary>
    /// Puts the copied construction down where the player aims, as his own props counted against his share: here
    /// alone or in a private-building room, by the master client (which hands the props over) in a free one.
    /// </summary>
    public bool DupePaste(out string message)
    {
        var clip = Duplicator.Of(Host).Clip;
        if (clip.Count == 0) return Fail("the clipboard is empty (use 'dupe copy')", out message);
        if (!Aim(out var hit)) return Fail("nothing under the crosshair to put it on", out message);
        return DupePaste(hit.Point, out message);
    }

    /// <summary>
    /// Puts the copied construction down at <paramref name="point"/> (its lowest point a little above).
    /// </summary>
    public bool DupePaste(Vector3 point, out string message)
    {
        var clip = Duplicator.Of(Host).Clip;
        if (clip.Count == 0) return Fail("the clipboard is empty (use 'dupe copy')", out message);
        var loader = Loader;
        if (loader == null) return Fail("no map is running", out message);
        var at = point + new Vector3(0, PasteLift, 0);
        if (!InRoomOnline)
        {
            var made = loader.Create(clip, at, (name, pos, rot, _) =>
                Host.Templates.Instantiate(name, pos, rot), out _);
            if (made.Count > 0) UndoStack.Of(Host).Push(new UndoStack.Spawned(made, -1, made[0].Name));
            message = $"pasted {made.Count} props";
            return made.Count > 0;
        }
        var me = Network.LocalPlayer!;
        if (!PropShare.Allows(Host, me.ActorNumber, clip.Count))
            return Fail($"the paste's {clip.Count} props do not fit your share of the room's props ({PropShare.Share()})",
                out message);
        int mode = RoomMode;
        if (mode == GameModes.Private || mode == GameModes.Free && Network.IsMasterClient)
        {
            var made = Place(loader, clip, at, me, ++_batch);
            message = $"pasted {made.Count} props";
            return made.Count > 0;
        }
        if (mode != GameModes.Free) return Fail("nothing can be pasted in this game mode", out message);
        _view?.RPC(nameof(MessageToPaste), RpcTarget.MasterClient, PasteArgs(clip, at));
        message = $"asked the master client to paste {clip.Count} props";
        return true;
    }

    private static bool Fail(string text, out string message)
    {
        message = text;
        return false;
    }

    /// <summary>Makes a paste for <paramref name="member"/>: his own props in private building, room objects
    /// marked as his in free building (the master's part).</summary>
    private List<SceneObject> Place(SaveAndLoad loader, IReadOnlyList<SavedProp> clip, Vector3 at, RoomMember member,
        int batch)
    {
        bool room = RoomMode == GameModes.Free;
        var made = loader.Create(clip, at, (name, pos, rot, parts) =>
        {
            var data = PropShare.With(SaveAndLoad.PartsData(parts), member, batch);
            return room
                ? Network.InstantiateRoomObject(name, pos, rot, 0, data) : Network.Instantiate(name, pos, rot, 0, data);
        }, out _);
        if (made.Count > 0) PropCount.Added(Host);
        return made;
    }

    private static object?[] PasteArgs(IReadOnlyList<SavedProp> clip, Vector3 at) =>
    [
        clip.Select(p => p.Name).ToArray(),
        clip.Select(p => (object?)p.Position).ToArray(),
        clip.Select(p => (object?)p.Angles).ToArray(),
        clip.Select(p => p.Kinematic ? 1 : 0).ToArray(),
        clip.Select(p => p.Parts.Count).ToArray(),
        clip.SelectMany(p => p.Parts).Select(p => p.Name).ToArray(),
        clip.SelectMany(p => p.Parts).Select(p => (object?)p.Position).ToArray(),
        clip.SelectMany(p => p.Parts).Select(p => (object?)p.Angles).ToArray(),
        at,
    ];

    /// <summary>
    /// A player of a free-building room asks the master client for a paste, on his own character's view. The
    /// master makes it only for the view's owner, in free building, at most once a second per player, when every
    /// value is well formed and the props fit his share; it marks the props as his and hands them to him.
    /// </summary>
    [RemoteCall]
    public void MessageToPaste(string[] names, object?[] positions, object?[] angles, int[] frozen, int[] partCounts,
        string[] partNames, object?[] partPositions, object?[] partAngles, Vector3 at, NetworkMessageInfo info)
    {
        if (!InRoomOnline || !Network.IsMasterClient || RoomMode != GameModes.Free) return;
        if (!SenderCheck.IsViewOwner(info, _view, nameof(MessageToPaste)) || info.Sender is not { } sender) return;
        double now = Host.Time.UnscaledTime;
        if (now - _lastPasteServed < PasteCooldown) return;
        int n = names.Length;
        if (n == 0 || n > Duplicator.MaxProps || positions.Length != n || angles.Length != n || frozen.Length != n
            || partCounts.Length != n || !Finite(at)) return;
        if (partCounts.Any(c => c < 0) || partCounts.Sum() != partNames.Length
            || partPositions.Length != partNames.Length
            || partAngles.Length != partNames.Length) return;
        var clip = new List<SavedProp>(n);
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            if (positions[i] is not Vector3 p || angles[i] is not Vector3 a || !Finite(p) || !Finite(a)) return;
            var parts = new List<SavedPart>();
            for (int k = 0; k < partCounts[i]; k++, next++)
            {
                if (partPositions[next] is not Vector3 pp || partAngles[next] is not Vector3 pa || !Finite(pp)
                    || !Finite(pa)) return;
                parts.Add(new SavedPart(partNames[next], pp, pa));
            }
            clip.Add(new SavedProp(names[i], p, a, Vector3.Zero, 0, true, frozen[i] != 0, parts));
        }
        if (!PropShare.Allows(Host, sender.ActorNumber, n) || Loader is not { } loader) return;
        _lastPasteServed = now;
        var made = Place(loader, clip, at, sender, ++_batch);
        // The props are the asker's to build on and to drive: he becomes their controller.
        foreach (var obj in made)
            if (obj.GetComponent<NetworkView>() is { } v && v.IsMine) v.TransferOwnership(sender);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- Cleanup ----

    /// <summary>
    /// Removes every prop of the player named <paramref name="name"/> (the master client and admins only): the
    /// master does it, an admin asks the master. Says what was set about.
    /// </summary>
    public bool Cleanup(string name, out string message)
    {
        if (!InRoomOnline) return Fail("cleanup works in a room", out message);
        var me = Network.LocalPlayer!;
        if (Network.IsMasterClient)
        {
            int n = RemovePropsOf(name);
            message = $"removing {n} props of {name}";
            return true;
        }
        if (!me.IsAdmin) return Fail("only the master client or an admin may clean up a player's props", out message);
        _view?.RPC(nameof(MessageToCleanup), RpcTarget.MasterClient, name);
        message = $"asked the master client to remove the props of {name}";
        return true;
    }

    /// <summary>
    /// An admin asks the master client to remove a player's props; the room server's admin flag decides.
    /// </summary>
    [RemoteCall]
    public void MessageToCleanup(string name, NetworkMessageInfo info)
    {
        if (!InRoomOnline || !Network.IsMasterClient) return;
        if (!SenderCheck.IsViewOwner(info, _view, nameof(MessageToCleanup)) || info.Sender is not { } sender) return;
        if (!sender.IsAdmin)
        {
            Host.Log.Warning($"{sender.Name} asked to clean up the props of {name} but is no admin; refused");
            return;
        }
        Host.Log.Info($"{sender.Name} cleans up the props of {name}: {RemovePropsOf(name)}");
    }

    private int RemovePropsOf(string name)
    {
        var props = PropShare.PropsNamed(Host, name).Select(v => v.SceneObject).ToList();
        var wait = ControlWait.Of(Host);
        foreach (var p in props) wait.Run([p], () => UndoStack.Remove(p));
        return props.Count;
    }
}
