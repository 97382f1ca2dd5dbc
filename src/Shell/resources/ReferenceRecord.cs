using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Shell.Resources;

/// <summary>
/// Weak references recorded under bundle keys: one entry per object and key, in the order first recorded, and
/// the empty result (null) at most once. Whether an object is already recorded is a lookup by its identity number
/// (which does not keep it alive), not a walk over the list; entries whose object has been collected are
/// dropped whenever the list has doubled since the last sweep. Each entry is a bare weak handle, with no object
/// of its own for the collector to keep or finalize; a list gives its handles back to the pool when it drops them. Main thread only.
/// </summary>
internal sealed class ReferenceRecord
{
    private const int FirstSweep = 8;

    private readonly Dictionary<string, Entries> _byKey = new(StringComparer.Ordinal);

    /// <summary>Records <paramref name="obj"/> under <paramref name="key"/> unless it is there already; nothing for a null key.</summary>
    public void Add(string? key, object? obj)
    {
        if (key is null)
        {
            return;
        }

        EntriesOf(key).Add(obj);
    }

    /// <summary>As <see cref="Add"/> for each of <paramref name="objs"/>, in order.</summary>
    public void AddAll(string? key, ReadOnlySpan<object?> objs)
    {
        if (key is null || objs.IsEmpty)
        {
            return;
        }

        var entries = EntriesOf(key);
        foreach (var obj in objs)
        {
            entries.Add(obj);
        }
    }

    /// <summary>The live objects under <paramref name="key"/> that <paramref name="keep"/> accepts, in recorded order; null when the key has no list.</summary>
    public List<T>? Live<T>(string key, Func<T, bool> keep)
        where T : class
    {
        if (!_byKey.TryGetValue(key, out var entries))
        {
            return null;
        }

        var found = new List<T>();
        foreach (var reference in entries.List)
        {
            if (Target(reference.Handle) is T target && keep(target))
            {
                found.Add(target);
            }
        }

        return found;
    }

    /// <summary>Whether anything recorded under <paramref name="key"/> is alive; a list with nothing alive is dropped.</summary>
    public bool AnyAlive(string key)
    {
        if (!_byKey.TryGetValue(key, out var entries))
        {
            return false;
        }

        foreach (var reference in entries.List)
        {
            if (Target(reference.Handle) is not null)
            {
                return true;
            }
        }

        _byKey.Remove(key);
        entries.Free();
        return false;
    }

    private Entries EntriesOf(string key)
    {
        ref var entries = ref CollectionsMarshal.GetValueRefOrAddDefault(_byKey, key, out _);
        return entries ??= new Entries();
    }

    /// <summary>How many entries the key has, dead ones not yet dropped and the empty result included.</summary>
    public int Count(string key) => _byKey.TryGetValue(key, out var entries) ? entries.List.Count + (entries.HasNull ? 1 : 0) : 0;

    /// <summary>
    /// A number for the object's identity that does not keep it alive: an engine object's instance id (unique, and
    /// given out in order, so the lookups of objects made together stay close), else its identity hash. Two objects
    /// may share a number; the lookup allows for that.
    /// </summary>
    private static int IdentityOf(object obj) => obj is Engine.EngineObject engineObject ? engineObject.InstanceId : RuntimeHelpers.GetHashCode(obj);

    private static object? Target(WeakGCHandle<object> reference) => reference.TryGetTarget(out var target) ? target : null;

    /// <summary>A recorded object's weak handle and its identity number, kept so that sweeping need not touch the object.</summary>
    private readonly record struct Entry(WeakGCHandle<object> Handle, int Hash);

    private sealed class Entries
    {
        /// <summary>Identity number of a recorded object to its place in <see cref="List"/>; one object a number.</summary>
        private readonly IdentityPlaces _places = new();
        private int _sweepAt = FirstSweep;

        ~Entries() => FreeHandles();

        /// <summary>The collection count when the list was last swept: until another collection, nothing in it can have died.</summary>
        private int _sweptAfter = -1;

        public List<Entry> List { get; } = [];

        /// <summary>The empty result is recorded; a later object takes its place, as a dead entry would be dropped.</summary>
        public bool HasNull { get; private set; }

        public void Add(object? obj)
        {
            if (obj is null)
            {
                HasNull = true;
                return;
            }

            HasNull = false;
            var hash = IdentityOf(obj);
            var known = _places.TryGetValue(hash, out var place);

            // Another object of the same hash (alive or dead) may hold the place, with this one further on.
            if (known && (ReferenceEquals(Target(List[place].Handle), obj) || Contains(obj)))
            {
                return;
            }

            if (List.Count >= _sweepAt)
            {
                Sweep();

                // A sweep keeps only the hashes of live entries, so a hash unknown before is unknown after.
                known = known && _places.TryGetValue(hash, out place);
            }

            if (!known)
            {
                _places.Set(hash, List.Count);
            }
            else if (Target(List[place].Handle) is null)
            {
                _places.Set(hash, List.Count);
            }

            List.Add(new Entry(WeakHandlePool.Rent(obj), hash));
        }

        /// <summary>Frees every handle; the list is not used again.</summary>
        public void Free()
        {
            FreeHandles();
            GC.SuppressFinalize(this);
        }

        private bool Contains(object obj)
        {
            foreach (var reference in List)
            {
                if (ReferenceEquals(Target(reference.Handle), obj))
                {
                    return true;
                }
            }

            return false;
        }

        private void Sweep()
        {
            // Weak handles are cleared only by a collection: with none since the last sweep, every entry still lives.
            var collections = GC.CollectionCount(0);
            if (collections == _sweptAfter)
            {
                _sweepAt = Math.Max(FirstSweep, List.Count * 2);
                return;
            }

            _sweptAfter = collections;
            _places.Clear();
            var kept = 0;
            for (var i = 0; i < List.Count; i++)
            {
                var reference = List[i];
                if (Target(reference.Handle) is not null)
                {
                    _places.TryAdd(reference.Hash, kept);
                    List[kept++] = reference;
                }
                else
                {
                    WeakHandlePool.Return(reference.Handle);
                }
            }

            List.RemoveRange(kept, List.Count - kept);

            _sweepAt = Math.Max(FirstSweep, List.Count * 2);
        }

        private void FreeHandles()
        {
            foreach (var reference in List)
            {
                WeakHandlePool.Return(reference.Handle);
            }

            List.Clear();
        }
    }
}
