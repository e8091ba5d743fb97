namespace Platform.Rendering;

/// <summary>Shader property values by property id; every change bumps <see cref="Version"/>.</summary>
public sealed class PropertySheet
{
    private readonly Dictionary<int, PropertyValue> _values = [];

    public int Version { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<int, PropertyValue>> Entries => _values;

    public void Set(int id, PropertyValue value)
    {
        _values[id] = value;
        Version++;
    }

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    public void CopyFrom(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (id, value) in other._values)
            _values[id] = value;
        Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }
}
