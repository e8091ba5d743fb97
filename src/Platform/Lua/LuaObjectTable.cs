namespace Platform.Lua;

/// <summary>Managed objects that Lua holds as userdata, by id; Lua's collector frees the ids.</summary>
internal sealed class LuaObjectTable
{
    private readonly Dictionary<int, object> _objects = [];
    private int _nextId = 1;

    public int Count => _objects.Count;

    public int Add(object value)
    {
        while (_objects.ContainsKey(_nextId) || _nextId == 0)
            _nextId++;
        int id = _nextId++;
        _objects.Add(id, value);
        return id;
    }

    public object? Get(int id) => _objects.GetValueOrDefault(id);

    public void Remove(int id) => _objects.Remove(id);

    public void Clear() => _objects.Clear();
}
