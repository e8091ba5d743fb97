namespace Platform.Rendering;

/// <summary>Shader property values by property id; every change bumps <see cref="Version"/>.</summary>
public sealed class PropertySheet
{
    private static readonly List<int> Scratch = [];
    private readonly Dictionary<int, PropertyValue> _values = [];

    public int Version { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<int, PropertyValue>> Entries => _values;

    public void Set(int id, PropertyValue value)
    {
        _values[id] = value;
        Version++;
    }

    /// <summary>
    /// Stores a copy of the values. The first array set under an id fixes its length, as in the
    /// shader: later sets copy into it (extra values are dropped, missing ones keep their value),
    /// so setting an array every frame allocates nothing.
    /// </summary>
    public void SetArray<T>(int id, ReadOnlySpan<T> values)
        where T : struct
    {
        if (_values.TryGetValue(id, out var held) && ArrayOf<T>(held) is { } existing)
        {
            values[..Math.Min(values.Length, existing.Length)].CopyTo(existing);
            Version++;
            return;
        }

        if (values.Length == 0)
            throw new ArgumentException("An array property needs at least one value.", nameof(values));
        Set(id, Wrap(values.ToArray()));
    }

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    /// <summary>Takes over the other sheet's values; arrays are copied, so the sheets stay apart.</summary>
    public void CopyFrom(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (id, value) in other._values)
            _values[id] = value.ArrayLength == 0 ? value : Clone(value);
        Version++;
    }

    /// <summary>Becomes a copy of the other sheet, copying arrays into the ones already held where kind and length match.</summary>
    internal void AssignFrom(PropertySheet other)
    {
        if (_values.Count > 0)
        {
            foreach (int id in _values.Keys)
            {
                if (!other._values.ContainsKey(id))
                    Scratch.Add(id);
            }

            foreach (int id in Scratch)
                _values.Remove(id);
            Scratch.Clear();
        }

        foreach (var (id, value) in other._values)
        {
            if (value.ArrayLength == 0)
                _values[id] = value;
            else if (_values.TryGetValue(id, out var held) && held.Kind == value.Kind && held.ArrayLength == value.ArrayLength)
                Array.Copy(value.ArrayValue!, held.ArrayValue!, value.ArrayLength);
            else
                _values[id] = Clone(value);
        }

        Version++;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    private static T[]? ArrayOf<T>(PropertyValue value) =>
        value.FloatArray as T[] ?? value.VectorArray as T[] ?? value.MatrixArray as T[];

    private static PropertyValue Wrap<T>(T[] values) => values switch
    {
        float[] floats => PropertyValue.FromFloatArray(floats),
        System.Numerics.Vector4[] vectors => PropertyValue.FromVectorArray(vectors),
        Matrix4[] matrices => PropertyValue.FromMatrixArray(matrices),
        _ => throw new NotSupportedException($"Arrays of {typeof(T).Name} are no shader property."),
    };

    private static PropertyValue Clone(PropertyValue value) => value.Kind switch
    {
        PropertyKind.FloatArray => PropertyValue.FromFloatArray((float[])value.FloatArray!.Clone()),
        PropertyKind.VectorArray => PropertyValue.FromVectorArray((System.Numerics.Vector4[])value.VectorArray!.Clone()),
        _ => PropertyValue.FromMatrixArray((Matrix4[])value.MatrixArray!.Clone()),
    };
}
