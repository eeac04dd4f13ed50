namespace Quarrytide.Engine;

/// <summary>
/// A reusable copy of a collection, for loops whose callbacks may change the collection they walk. The copy's
/// array is kept from call to call, so a frame in steady state allocates nothing; a nested take while a copy is
/// out gets an array of its own. Main thread of its host.
/// </summary>
internal sealed class Snapshot<T>
{
    private T[] _array = new T[16];
    private bool _out;

    public Lease Take(ICollection<T> source)
    {
        int n = source.Count;
        bool pooled = !_out;
        T[] array;
        if (pooled)
        {
            if (_array.Length < n) _array = new T[Math.Max(n, _array.Length * 2)];
            array = _array;
            _out = true;
        }
        else array = new T[n];
        source.CopyTo(array, 0);
        return new Lease(this, array, n, pooled);
    }

    /// <summary>The copy; dispose it to hand the array back (its references are cleared).</summary>
    public readonly ref struct Lease
    {
        private readonly Snapshot<T> _owner;
        private readonly T[] _array;
        private readonly int _count;
        private readonly bool _pooled;

        internal Lease(Snapshot<T> owner, T[] array, int count, bool pooled)
        {
            _owner = owner;
            _array = array;
            _count = count;
            _pooled = pooled;
        }

        public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

        public void Dispose()
        {
            if (!_pooled) return;
            if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(_array, 0, _count);
            _owner._out = false;
        }
    }
}
