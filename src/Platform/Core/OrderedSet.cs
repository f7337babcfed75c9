using System.Collections;

namespace Strikeline.Platform;

/// <summary>
/// A list kept in the order items were added, with constant-time add, contains and remove (spawning or destroying a
/// thousand objects must not cost a thousand walks of the list). A removal leaves a hole; the holes are closed the
/// next time the list is read by position, in one pass, or by an add once they are half the list (a set that is only
/// switched in and out, never read, as the renderers of a window-less run, would otherwise grow for ever); never
/// under a walk of it.
/// </summary>
public sealed class OrderedSet<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T?> items;
    private readonly Dictionary<T, int> slots;
    private int holes;
    private int walks;

    /// <summary>Holes at which an add closes them (when they are also half the list).</summary>
    internal const int HolesClosedByAdd = 32;

    /// <summary>Places in use, holes included (tests).</summary>
    internal int SlotCount => items.Count;

    public OrderedSet(int capacity = 0)
    {
        items = new List<T?>(capacity);
        slots = new Dictionary<T, int>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => items.Count - holes;

    public T this[int index]
    {
        get
        {
            if (holes > 0) Compact();
            return items[index]!;
        }
    }

    public bool Contains(T item) => slots.ContainsKey(item);

    /// <summary>Adds at the end; false when it is already in.</summary>
    public bool Add(T item)
    {
        if (slots.ContainsKey(item)) return false;
        if (holes >= HolesClosedByAdd && holes * 2 >= items.Count && walks == 0) Compact();
        slots[item] = items.Count;
        items.Add(item);
        return true;
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/> (moving it if it is in already); costs a walk of what follows.</summary>
    public void Insert(int index, T item)
    {
        Remove(item);
        if (holes > 0) Compact();
        index = Math.Clamp(index, 0, items.Count);
        items.Insert(index, item);
        for (int i = index; i < items.Count; i++) slots[items[i]!] = i;
    }

    public bool Remove(T item)
    {
        if (!slots.Remove(item, out int slot)) return false;
        if (slot == items.Count - 1) items.RemoveAt(slot);
        else { items[slot] = null; holes++; }
        return true;
    }

    public int IndexOf(T item)
    {
        if (holes > 0) Compact();
        return slots.TryGetValue(item, out int slot) ? slot : -1;
    }

    public void Clear()
    {
        items.Clear();
        slots.Clear();
        holes = 0;
    }

    public T[] ToArray()
    {
        if (holes > 0) Compact();
        var a = new T[items.Count];
        for (int i = 0; i < a.Length; i++) a[i] = items[i]!;
        return a;
    }

    /// <summary>Copies the items in order into <paramref name="array"/> (at least <see cref="Count"/> long); returns how many.</summary>
    public int CopyTo(T[] array)
    {
        if (holes > 0) Compact();
        for (int i = 0; i < items.Count; i++) array[i] = items[i]!;
        return items.Count;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var it = items[r];
            if (it == null) continue;
            if (w != r) { items[w] = it; slots[it] = w; }
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public Enumerator GetEnumerator()
    {
        if (holes > 0) Compact();
        walks++;
        return new Enumerator(this);
    }
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items present when it started; a removal meanwhile shows as a skipped hole.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly OrderedSet<T> set;
        private readonly List<T?> list;
        private int index;
        private T? current;
        private bool done;

        internal Enumerator(OrderedSet<T> set) { this.set = set; list = set.items; index = -1; current = null; done = false; }

        public readonly T Current => current!;
        readonly object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            while (++index < list.Count)
            {
                current = list[index];
                if (current != null) return true;
            }
            current = null;
            return false;
        }

        public void Reset() { index = -1; current = null; }

        /// <summary>Ends the walk: an add may close holes again.</summary>
        public void Dispose()
        {
            if (done || set == null) return;
            done = true;
            if (set.walks > 0) set.walks--;
        }
    }
}
