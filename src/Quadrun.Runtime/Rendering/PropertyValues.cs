namespace Quadrun.Runtime.Rendering;

/// <summary>
/// A material's values of one kind by property id, in the order they were first set. A material holds a
/// handful, and colours and offsets are read and written every frame: a look-up is a short scan of the
/// ids, not a hash.
/// </summary>
internal sealed class PropertyValues<T> where T : struct
{
    private int[] _ids = Array.Empty<int>();
    private T[] _values = Array.Empty<T>();
    private int _count;

    public bool ContainsKey(int id) => IndexOf(id) >= 0;

    public bool TryGetValue(int id, out T value)
    {
        int i = IndexOf(id);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public void Set(int id, T value)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _ids.Length)
            {
                int room = Math.Max(4, _ids.Length * 2);
                Array.Resize(ref _ids, room);
                Array.Resize(ref _values, room);
            }
            i = _count++;
            _ids[i] = id;
        }
        _values[i] = value;
    }

    /// <summary>Makes room for <paramref name="more"/> values beyond those held, so setting that many new ones allocates nothing.</summary>
    public void Reserve(int more)
    {
        int room = _count + more;
        if (room <= _ids.Length) return;
        Array.Resize(ref _ids, room);
        Array.Resize(ref _values, room);
    }

    public void Clear()
    {
        Array.Clear(_ids, 0, _count);
        Array.Clear(_values, 0, _count);
        _count = 0;
    }

    /// <summary>Sets every value of this one into <paramref name="into"/>, in order.</summary>
    public void CopyInto(PropertyValues<T> into)
    {
        for (int i = 0; i < _count; i++) into.Set(_ids[i], _values[i]);
    }

    private int IndexOf(int id)
    {
        var ids = _ids;
        for (int i = 0; i < _count; i++)
            if (ids[i] == id) return i;
        return -1;
    }
}
