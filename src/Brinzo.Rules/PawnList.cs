using System.Collections;

namespace Brinzo.Rules;

/// <summary>The pawns on one square in order of arrival: a fixed array as long as the board has
/// pawns, so a square never grows and a search can save and restore it by copying.</summary>
internal sealed class PawnList : IReadOnlyList<int>
{
    private readonly int[] _items;
    public int Count { get; private set; }

    public PawnList(int capacity) => _items = new int[capacity];

    public int this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index];
        }
    }

    public void Add(int pawn) => _items[Count++] = pawn;

    /// <summary>Removes the pawn keeping the others' order; false when it is not here.</summary>
    public bool Remove(int pawn)
    {
        int i = Array.IndexOf(_items, pawn, 0, Count);
        if (i < 0) return false;
        Count--;
        Array.Copy(_items, i + 1, _items, i, Count - i);
        return true;
    }

    public bool Contains(int pawn) => Array.IndexOf(_items, pawn, 0, Count) >= 0;
    public void Clear() => Count = 0;

    public void CopyFrom(PawnList other)
    {
        Array.Copy(other._items, _items, other.Count);
        Count = other.Count;
    }

    internal void SaveTo(int[] into, out int count)
    {
        Array.Copy(_items, into, Count);
        count = Count;
    }

    internal void RestoreFrom(int[] from, int count)
    {
        Array.Copy(from, _items, count);
        Count = count;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<int>
    {
        private readonly PawnList _list;
        private int _i;
        internal Enumerator(PawnList list) { _list = list; _i = -1; }
        public readonly int Current => _list._items[_i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_i < _list.Count;
        public void Reset() => _i = -1;
        public readonly void Dispose() { }
    }
}
