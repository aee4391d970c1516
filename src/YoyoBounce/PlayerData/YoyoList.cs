using System.Collections;

namespace YoyoBounce.PlayerData;

/// <summary>
/// The catalogue list. It grows and counts its changes exactly like .NET's List&lt;T&gt;, because the yo-yo
/// list file stores the backing array's length (<see cref="Capacity"/>) and the change count
/// (<see cref="Version"/>): capacity 0 when empty, 4 after the first append, doubling whenever an append
/// finds it full; the version goes up by one for every Add, Insert, Remove, Clear and indexer set.
/// A list read back from the file is rebuilt with <see cref="Restore"/> so later saves write the same
/// capacity and version. Enumerating with foreach does not allocate.
/// </summary>
public sealed class YoyoList : IList<SingleYoyo>, IReadOnlyList<SingleYoyo>
{
    static readonly SingleYoyo[] Empty = Array.Empty<SingleYoyo>();

    SingleYoyo[] items = Empty;
    int size;
    int version;

    public YoyoList() { }

    /// <summary>Rebuilds a list as it was saved: a backing array of <paramref name="capacity"/> slots,
    /// the given entries at the front, and the saved change count.</summary>
    public static YoyoList Restore(int capacity, int version, ReadOnlySpan<SingleYoyo> entries)
    {
        if (capacity < entries.Length) throw new ArgumentOutOfRangeException(nameof(capacity), "capacity is smaller than the number of entries");
        var list = new YoyoList
        {
            items = capacity == 0 ? Empty : new SingleYoyo[capacity],
            size = entries.Length,
            version = version,
        };
        entries.CopyTo(list.items);
        return list;
    }

    public int Count => size;

    /// <summary>Length of the backing array. Setting it never drops entries and, like List&lt;T&gt;, does not count as a change.</summary>
    public int Capacity
    {
        get => items.Length;
        set
        {
            if (value < size) throw new ArgumentOutOfRangeException(nameof(value), "capacity is smaller than Count");
            if (value == items.Length) return;
            var bigger = value == 0 ? Empty : new SingleYoyo[value];
            Array.Copy(items, bigger, size);
            items = bigger;
        }
    }

    /// <summary>The change count that the yo-yo list file stores as "_version".</summary>
    public int Version => version;

    public bool IsReadOnly => false;

    public SingleYoyo this[int index]
    {
        get
        {
            if ((uint)index >= (uint)size) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
        set
        {
            if ((uint)index >= (uint)size) throw new ArgumentOutOfRangeException(nameof(index));
            items[index] = value;
            version++;
        }
    }

    public void Add(SingleYoyo item)
    {
        version++;
        if (size == items.Length) Grow(size + 1);
        items[size++] = item;
    }

    public void Insert(int index, SingleYoyo item)
    {
        if ((uint)index > (uint)size) throw new ArgumentOutOfRangeException(nameof(index));
        if (size == items.Length) Grow(size + 1);
        if (index < size) Array.Copy(items, index, items, index + 1, size - index);
        items[index] = item;
        size++;
        version++;
    }

    public bool Remove(SingleYoyo item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)size) throw new ArgumentOutOfRangeException(nameof(index));
        size--;
        if (index < size) Array.Copy(items, index + 1, items, index, size - index);
        items[size] = null!; // past the count: unused
        version++;
    }

    public void Clear()
    {
        version++;
        if (size > 0) Array.Clear(items, 0, size);
        size = 0;
    }

    public int IndexOf(SingleYoyo item) => Array.IndexOf(items, item, 0, size);

    public bool Contains(SingleYoyo item) => size != 0 && IndexOf(item) >= 0;

    public void CopyTo(SingleYoyo[] array, int arrayIndex) => Array.Copy(items, 0, array, arrayIndex, size);

    /// <summary>The first entry that matches, or null.</summary>
    public SingleYoyo? Find(Predicate<SingleYoyo> match)
    {
        for (int i = 0; i < size; i++)
            if (match(items[i])) return items[i];
        return null;
    }

    /// <summary>Position of the first entry that matches, or -1.</summary>
    public int FindIndex(Predicate<SingleYoyo> match)
    {
        for (int i = 0; i < size; i++)
            if (match(items[i])) return i;
        return -1;
    }

    public bool Exists(Predicate<SingleYoyo> match) => FindIndex(match) >= 0;

    /// <summary>The live entries, for reading without an enumerator.</summary>
    public ReadOnlySpan<SingleYoyo> AsSpan() => new(items, 0, size);

    void Grow(int needed)
    {
        int next = items.Length == 0 ? 4 : 2 * items.Length;
        if ((uint)next > (uint)Array.MaxLength) next = Array.MaxLength;
        if (next < needed) next = needed;
        Capacity = next;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<SingleYoyo> IEnumerable<SingleYoyo>.GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Walks the list without allocating; like List&lt;T&gt;, it fails if the list changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<SingleYoyo>
    {
        readonly YoyoList list;
        readonly int version;
        int index;
        SingleYoyo? current;

        internal Enumerator(YoyoList list)
        {
            this.list = list;
            version = list.version;
            index = 0;
            current = null;
        }

        public readonly SingleYoyo Current => current!; // read after MoveNext answered true, as every enumerator is
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != list.version) throw new InvalidOperationException("The yo-yo list changed during enumeration.");
            if (index < list.size)
            {
                current = list.items[index++];
                return true;
            }
            index = list.size + 1;
            current = null;
            return false;
        }

        public void Reset()
        {
            if (version != list.version) throw new InvalidOperationException("The yo-yo list changed during enumeration.");
            index = 0;
            current = null;
        }

        public readonly void Dispose() { }
    }
}
