namespace Quadrun.Runtime.Objects;

/// <summary>
/// An object's components in order: an array and a count kept in the object itself, where a list would
/// be one more object for every scene object. It lives in a field and is changed there; a copy of it is
/// a view of that moment.
/// </summary>
internal struct ComponentArray
{
    private Component[]? _items;
    private int _count;

    public readonly int Count => _count;

    public readonly Component this[int index]
        => (uint)index < (uint)_count ? _items![index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The components in order, read in place (a view of this moment).</summary>
    public readonly ReadOnlySpan<Component> AsSpan() => new(_items, 0, _count);

    public void Add(Component component)
    {
        if (_items is null || _count == _items.Length) Grow(_count + 1);
        _items![_count++] = component;
    }

    /// <summary>Room for <paramref name="capacity"/> components in all, made at once.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > (_items?.Length ?? 0)) Resize(capacity);
    }

    public readonly int IndexOf(Component component) => _items is null ? -1 : Array.IndexOf(_items, component, 0, _count);

    public bool Remove(Component component)
    {
        int index = IndexOf(component);
        if (index < 0) return false;
        _count--;
        if (index < _count) Array.Copy(_items!, index + 1, _items!, index, _count - index);
        _items![_count] = null!;
        return true;
    }

    /// <summary>Empties it, keeping its room (a copy taken back fills it again).</summary>
    public void Clear()
    {
        if (_items is not null) Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Grow(int needed) => Resize(Math.Max(needed, _items is null || _items.Length == 0 ? 4 : 2 * _items.Length));

    private void Resize(int capacity)
    {
        var items = new Component[capacity];
        if (_items is not null) Array.Copy(_items, items, _count);
        _items = items;
    }

    public readonly Enumerator GetEnumerator() => new(_items, _count);

    public struct Enumerator
    {
        private readonly Component[]? _items;
        private readonly int _count;
        private int _index;

        internal Enumerator(Component[]? items, int count)
        {
            _items = items;
            _count = count;
            _index = -1;
        }

        public readonly Component Current => _items![_index];

        public bool MoveNext() => ++_index < _count;
    }
}
