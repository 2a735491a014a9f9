using System.Collections;

namespace ZorblyTouch.Engine;

/// <summary>
/// The newest entries of a record that would otherwise grow for as long as the game runs (log
/// lines, sounds played, scene loads): once full, each new entry pushes out the oldest, and
/// <see cref="Dropped"/> counts what was pushed out. Indexes run from the oldest kept entry.
/// </summary>
/// <remarks>
/// Storage grows like a list's until it reaches <see cref="Capacity"/>; from then on
/// <see cref="Add"/> reuses it and allocates nothing. Not thread-safe on its own.
/// </remarks>
public sealed class RecentList<T> : IReadOnlyList<T>
{
    private T[] _items;
    private int _start; // index of the oldest entry once the storage wraps
    private int _count;

    /// <summary>A record that keeps at most <paramref name="capacity"/> entries (at least one).</summary>
    public RecentList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _items = new T[Math.Min(capacity, 16)];
    }

    /// <summary>The most entries kept.</summary>
    public int Capacity { get; }

    /// <summary>Entries kept now.</summary>
    public int Count => _count;

    /// <summary>Entries pushed out so far to make room for newer ones.</summary>
    public long Dropped { get; private set; }

    /// <summary>Entries ever added: those kept and those dropped.</summary>
    public long Added => _count + Dropped;

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest kept.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            int at = _start + index;
            if (at >= _items.Length) at -= _items.Length;
            return _items[at];
        }
    }

    /// <summary>Adds the newest entry, pushing out the oldest when full.</summary>
    public void Add(T item)
    {
        if (_count < _items.Length)
        {
            // Not yet wrapped: _start is 0 and the entries fill the front of the storage.
            _items[_count++] = item;
            return;
        }
        if (_items.Length < Capacity)
        {
            Array.Resize(ref _items, (int)Math.Min((long)_items.Length * 2, Capacity));
            _items[_count++] = item;
            return;
        }
        _items[_start] = item;
        _start = _start + 1 == _items.Length ? 0 : _start + 1;
        Dropped++;
    }

    /// <summary>Forgets every entry; <see cref="Dropped"/> counts them as dropped.</summary>
    public void Clear()
    {
        Dropped += _count;
        Array.Clear(_items);
        _start = 0;
        _count = 0;
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public T[] ToArray()
    {
        var copy = new T[_count];
        for (int i = 0; i < _count; i++) copy[i] = this[i];
        return copy;
    }

    /// <summary>Walks the kept entries oldest first, without allocating.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks a <see cref="RecentList{T}"/> oldest first.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly RecentList<T> _list;
        private int _index;

        internal Enumerator(RecentList<T> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly T Current => _list[_index];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _list._count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
