using System.Collections;

namespace Strikeline.Platform;

/// <summary>
/// A list kept in the order items were added, with constant-time add, contains and remove (spawning or destroying a
/// thousand objects must not cost a thousand walks of the list). A removal leaves a hole; the holes are closed the
/// next time the list is read by position, in one pass.
/// </summary>
public sealed class OrderedSet<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T?> items;
    private readonly Dictionary<T, int> slots;
    private int holes;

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
        return new Enumerator(items);
    }
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items present when it started; a removal meanwhile shows as a skipped hole.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<T?> list;
        private int index;
        private T? current;

        internal Enumerator(List<T?> list) { this.list = list; index = -1; current = null; }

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
        public readonly void Dispose() { }
    }
}
