using System.Numerics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Most changed boxes kept between two reads; beyond it the reader is told that everything
    /// changed.</summary>
    private const int MaxStaticChanges = 256;

    private readonly List<(Vector3 Min, Vector3 Max)> _staticChanges = new();
    private bool _staticChangesOverflowed;

    /// <summary>Counts every change of static geometry: a static collider appearing, going, moving or changing
    /// shape.</summary>
    internal int StaticVersion { get; private set; }

    /// <summary>Whether the world boxes of static changes are kept for <see cref="TakeStaticChanges"/> (set by the
    /// navigation).</summary>
    internal bool TrackStaticChanges
    {
        get => _trackStatics;
        set
        {
            _trackStatics = value;
            _staticChanges.Clear();
            _staticChangesOverflowed = false;
        }
    }

    private bool _trackStatics;

    /// <summary>The static colliders now in the simulation, after pending changes are built.</summary>
    internal IReadOnlyList<Collider> StaticColliders
    {
        get
        {
            Flush();
            return _statics;
        }
    }

    /// <summary>
    /// Hands over the world boxes of static geometry that changed since the last call and forgets them;
    /// false when more changed than was kept (the reader must treat the whole world as changed).
    /// </summary>
    internal bool TakeStaticChanges(List<(Vector3 Min, Vector3 Max)> into)
    {
        Flush();
        bool complete = !_staticChangesOverflowed;
        into.AddRange(_staticChanges);
        _staticChanges.Clear();
        _staticChangesOverflowed = false;
        return complete;
    }

    /// <summary>Notes the box a static collider covers now (before it goes, or after it was placed).</summary>
    private void NoteStatic(Collider c)
    {
        StaticVersion++;
        if (!_trackStatics || c.Shapes.Count == 0 || _staticChangesOverflowed) return;
        if (_staticChanges.Count >= MaxStaticChanges)
        {
            _staticChangesOverflowed = true;
            _staticChanges.Clear();
            return;
        }
        var box = c.Shapes[0].WorldBoundingBox;
        for (int i = 1; i < c.Shapes.Count; i++)
        {
            var b = c.Shapes[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in b, out box);
        }
        _staticChanges.Add((box.Min.ToV(), box.Max.ToV()));
    }
}
