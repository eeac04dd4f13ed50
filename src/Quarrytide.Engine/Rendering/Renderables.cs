namespace Quarrytide.Engine;

/// <summary>A component that a drawing or sound device reads every frame; it keeps its place in its list.</summary>
internal interface IRenderable
{
    /// <summary>Index in its <see cref="RenderableList{T}"/>, or -1 when not listed.</summary>
    int RenderSlot { get; set; }
}

/// <summary>
/// The enabled components of one kind, in the order they were enabled. A component joins when it is enabled
/// and leaves when it is disabled or destroyed, so a device reads the list instead of scanning every object.
/// Leaving marks a hole; holes are closed, order kept, the next time the list is read. No allocation once
/// the list has grown to its size. Main thread of its host.
/// </summary>
public sealed class RenderableList<T> where T : Component
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;

    /// <summary>Enabled components in the list.</summary>
    public int Count
    {
        get
        {
            Compact();
            return _count;
        }
    }

    /// <summary>The component at <paramref name="index"/> (0 .. <see cref="Count"/> - 1).</summary>
    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    internal void Add(T item)
    {
        var r = (IRenderable)item;
        if (r.RenderSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        r.RenderSlot = _count;
        _items[_count++] = item;
    }

    internal void Remove(T item)
    {
        var r = (IRenderable)item;
        int slot = r.RenderSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        r.RenderSlot = -1;
        _holes++;
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int to = 0;
        for (int from = 0; from < _count; from++)
        {
            var item = _items[from];
            if (item == null) continue;
            if (to != from)
            {
                _items[to] = item;
                ((IRenderable)item).RenderSlot = to;
            }
            to++;
        }
        Array.Clear(_items, to, _count - to);
        _count = to;
        _holes = 0;
    }
}

/// <summary>What the window draws and plays for one host: its enabled renderers, effects, lights, sounds and cameras.</summary>
public sealed class Renderables
{
    public RenderableList<MeshRenderer> Meshes { get; } = new();
    public RenderableList<ParticleEmitter> Particles { get; } = new();
    public RenderableList<LineRenderer> Lines { get; } = new();
    public RenderableList<WorldText> Texts { get; } = new();
    public RenderableList<Decal> Decals { get; } = new();
    public RenderableList<Light> Lights { get; } = new();
    public RenderableList<AudioSource> Sounds { get; } = new();
    public RenderableList<Camera> Cameras { get; } = new();
}
