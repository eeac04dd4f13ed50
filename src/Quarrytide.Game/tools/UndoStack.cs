using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// The local player's own building actions, newest last: props spawned for him (a paste or a load counts as
/// one), parts attached, welds and ropes made, props frozen. <see cref="Undo"/> takes back the newest one whose
/// objects are still there and still his (<see cref="BuildRights.IsOwn"/>); a change to a networked object waits
/// for the room server to hand it to this client. One per host; main thread.
/// </summary>
public sealed class UndoStack
{
    /// <summary>Actions kept; older ones drop off.</summary>
    public const int Depth = 200;

    private readonly GameHost _host;
    private readonly List<Entry> _entries = new();

    public abstract record Entry(string What);
    public sealed record Spawned(List<SceneObject> Props, int Batch, string Name) : Entry("spawn of " + Name);
    public sealed record Edited(SceneObject Prop, int Id, string Kind) : Entry(Kind + " on " + Prop.Name);
    public sealed record Frozen(SceneObject Prop) : Entry("freeze of " + Prop.Name);

    private UndoStack(GameHost host) => _host = host;

    public static UndoStack Of(GameHost host)
    {
        var u = host.GetService<UndoStack>();
        if (u == null) host.SetService(u = new UndoStack(host));
        return u;
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public void Push(Entry e)
    {
        _entries.Add(e);
        if (_entries.Count > Depth) _entries.RemoveAt(0);
    }

    /// <summary>A prop made for this player arrived: a new action, or one more prop of the same paste.</summary>
    public void PropArrived(SceneObject prop, int batch)
    {
        if (batch != 0 && _entries.Count > 0 && _entries[^1] is Spawned { } last && last.Batch == batch)
        {
            last.Props.Add(prop);
            return;
        }
        Push(new Spawned([prop], batch, prop.Name));
    }

    /// <summary>Takes back the newest action that can be; says what it did, or null when there is nothing.</summary>
    public string? Undo()
    {
        while (_entries.Count > 0)
        {
            var e = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
            if (TryUndo(e)) return e.What;
        }
        return null;
    }

    private bool TryUndo(Entry e)
    {
        var wait = ControlWait.Of(_host);
        switch (e)
        {
            case Spawned s:
            {
                var props = s.Props.Where(BuildRights.IsOwn).ToList();
                if (props.Count == 0) return false;
                wait.Run(props, () =>
                {
                    foreach (var p in props) Remove(p);
                });
                return true;
            }
            case Edited ed:
            {
                if (!BuildRights.IsOwn(ed.Prop) && !BuildRights.MayEdit(ed.Prop)) return false;
                if (ed.Prop.GetComponent<PropBuild>() is not { } build) return false;
                if (!build.Parts.Any(p => p.Id == ed.Id) && !build.Links.Any(l => l.Id == ed.Id)) return false;
                wait.Run([ed.Prop], () => build.Remove(ed.Id));
                return true;
            }
            case Frozen f:
            {
                if (!BuildRights.IsOwn(f.Prop) && !BuildRights.MayEdit(f.Prop)) return false;
                if (f.Prop.GetComponent<Vehicles.ItemFunctions>() is not { m_ObjectIsKinematic: true }) return false;
                wait.Run([f.Prop], () => PropCount.SetFrozen(f.Prop, false));
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes a prop this client controls: over the network in a room, else here.</summary>
    internal static void Remove(SceneObject prop)
    {
        if (prop.IsDestroyed) return;
        if (Network.InRoom && !Network.OfflineMode
            && prop.GetComponent<NetworkView>() is { ViewId: not 0 }) Network.Destroy(prop);
        else SceneObject.Destroy(prop);
    }
}
