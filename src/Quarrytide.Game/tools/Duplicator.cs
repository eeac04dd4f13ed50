using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// The duplicator's clipboard: a copy of one construction (the props joined by welds and ropes, with their
/// parts and the welds between them as weld marks, as a save keeps them), its poses relative to the point it
/// was copied at. One per host; main thread.
/// </summary>
public sealed class Duplicator
{
    /// <summary>The most props one copy holds.</summary>
    public const int MaxProps = 64;

    /// <summary>The most parts, all props together, one copy holds.</summary>
    public const int MaxParts = 256;

    public static Duplicator Of(GameHost host)
    {
        var d = host.GetService<Duplicator>();
        if (d == null) host.SetService(d = new Duplicator());
        return d;
    }

    /// <summary>The copied props, their positions relative to the copy's lowest point under its first prop.</summary>
    public IReadOnlyList<SavedProp> Clip { get; private set; } = [];

    /// <summary>Copies the construction <paramref name="prop"/> belongs to; false when it is too large.</summary>
    public bool Copy(SceneObject prop, out string message)
    {
        var group = PropBuild.Connected(prop).Where(o => !o.IsDestroyed && o.Tag == "Item"
            && o.Parent == null).ToList();
        if (group.Count > MaxProps)
        {
            message = $"the construction has {group.Count} props; a copy holds at most {MaxProps}";
            return false;
        }
        var described = group.Select(o => SaveAndLoad.Describe(o.Transform)).ToList();
        int parts = described.Sum(p => p.Parts.Count);
        if (parts > MaxParts)
        {
            message = $"the construction has {parts} parts; a copy holds at most {MaxParts}";
            return false;
        }
        // The copy stands on its lowest point (a prop's or a part's origin), right under the first prop.
        float lowest = group.SelectMany(o => o.SelfAndDescendants()).Where(o => o.ActiveInHierarchy).Min(o =>
            o.Transform.Position.Y);
        var origin = new Vector3(prop.Transform.Position.X, lowest, prop.Transform.Position.Z);
        Clip = described.Select(p => p with { Position = p.Position - origin, Velocity = Vector3.Zero }).ToList();
        message = $"copied {Clip.Count} props with {parts} parts";
        return true;
    }
}
