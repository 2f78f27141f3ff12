namespace Corvanta.Lua.Binding;

/// <summary>
/// The C# objects Lua holds, by slot id. A slot lives until its userdata's finaliser runs, so an object stays
/// alive exactly as long as Lua can reach it. Reference-type objects map back to their newest slot so the same
/// object gets the same userdata while that userdata is alive.
/// </summary>
internal sealed class ObjectSlots
{
    private object?[] _items = new object?[64];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _next;

    public int Count { get; private set; }

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o, bool byReference)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
        }
        else
        {
            id = _next++;
            if (id == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        _items[id] = o;
        if (byReference)
        {
            _ids[o] = id;
        }
        Count++;
        return id;
    }

    public object? Get(int id) => (uint)id < (uint)_next ? _items[id] : null;

    public void Replace(int id, object o)
    {
        if ((uint)id < (uint)_next && _items[id] is not null)
        {
            _items[id] = o;
        }
    }

    public void Release(int id)
    {
        if ((uint)id >= (uint)_next || _items[id] is not { } o)
        {
            return;
        }
        if (_ids.TryGetValue(o, out int current) && current == id)
        {
            _ids.Remove(o);
        }
        _items[id] = null;
        _free.Push(id);
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _ids.Clear();
        _free.Clear();
        _next = 0;
        Count = 0;
    }
}
