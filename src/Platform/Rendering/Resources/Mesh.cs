using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, tangents, colours and two uv channels, and one
/// index list per submesh. Every change bumps <see cref="Version"/>, which tells the backend to
/// upload again; changes to the indices also bump <see cref="IndexVersion"/>, so geometry that only
/// moves keeps its uploaded indices, and each vertex channel has a version of its own, so a change
/// of one channel (positions that move) uploads only that one. 16-bit indices allow at most 65,535 vertices; more need <see cref="IndexFormat.UInt32"/>.
/// </summary>
public sealed class Mesh : RenderResource
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private int[][] _submeshes = [[]];
    private int _highestIndex = -1;
    private int _highestIndexVersion = -1;
    private IndexFormat _indexFormat;

    // The version at each channel's last change, by the channel's attribute location:
    // positions, normals, tangents, colours, uvs, second uvs.
    private readonly int[] _channelVersions = new int[6];

    public int Version { get; private set; }

    public int IndexVersion { get; private set; }

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            _indexFormat = value;
            CheckIndexRange();
            IndicesChanged();
        }
    }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var vertices = Copy(value);
            if (HighestIndex() >= vertices.Length)
                throw new ArgumentException("The triangles refer to more vertices than given.", nameof(value));

            _vertices = vertices;
            CheckIndexRange();
            RecalculateBounds();
            ChannelChanged(PositionChannel);
        }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set => SetChannel(ref _normals, value, NormalChannel); }

    public Vector4[] Tangents { get => (Vector4[])_tangents.Clone(); set => SetChannel(ref _tangents, value, TangentChannel); }

    public Color[] Colors { get => (Color[])_colors.Clone(); set => SetChannel(ref _colors, value, ColorChannel); }

    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set => SetChannel(ref _uv, value, UvChannel); }

    public Vector2[] Uv2 { get => (Vector2[])_uv2.Clone(); set => SetChannel(ref _uv2, value, Uv2Channel); }

    /// <summary>Sets the positions from a span, reusing the storage when the count stays (no garbage for geometry rebuilt every frame).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (HighestIndex() >= vertices.Length)
            throw new ArgumentException("The triangles refer to more vertices than given.", nameof(vertices));

        CopyInto(ref _vertices, vertices);
        CheckIndexRange();
        RecalculateBounds();
        ChannelChanged(PositionChannel);
    }

    /// <summary>Sets the normals from a span: one per vertex, or none (no garbage either way).</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetChannel(ref _normals, normals, NormalChannel);

    /// <summary>Sets the tangents from a span: one per vertex, or none.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => SetChannel(ref _tangents, tangents, TangentChannel);

    /// <summary>Sets the colours from a span: one per vertex, or none.</summary>
    public void SetColors(ReadOnlySpan<Color> colors) => SetChannel(ref _colors, colors, ColorChannel);

    /// <summary>Sets a uv channel (0 or 1) from a span: one per vertex, or none.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (channel == 0)
            SetChannel(ref _uv, uvs, UvChannel);
        else if (channel == 1)
            SetChannel(ref _uv2, uvs, Uv2Channel);
        else
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "The mesh has uv channels 0 and 1.");
    }

    public int SubMeshCount
    {
        get => _submeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Array.Resize(ref _submeshes, value);
            for (int i = 0; i < value; i++)
                _submeshes[i] ??= [];
            IndicesChanged();
        }
    }

    /// <summary>The first submesh's indices; setting makes the mesh one submesh.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    internal const int PositionChannel = 0;
    internal const int NormalChannel = 1;
    internal const int TangentChannel = 2;
    internal const int ColorChannel = 3;
    internal const int UvChannel = 4;
    internal const int Uv2Channel = 5;

    /// <summary>The <see cref="Version"/> at the last change of a channel, by its attribute location.</summary>
    internal int ChannelVersion(int location) => _channelVersions[location];

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector4> TangentSpan => _tangents;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;

    internal ReadOnlySpan<int> IndexSpan(int submesh) => _submeshes[submesh];

    public int[] GetTriangles(int submesh)
    {
        CheckSubmesh(submesh);
        return (int[])_submeshes[submesh].Clone();
    }

    public void SetTriangles(int[] indices, int submesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubmesh(submesh);
        if (indices.Length % 3 != 0)
            throw new ArgumentException("The index count must be a multiple of 3.", nameof(indices));
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {_vertices.Length} vertices.");
        }

        _submeshes[submesh] = (int[])indices.Clone();
        IndicesChanged();
    }

    public int GetIndexCount(int submesh)
    {
        CheckSubmesh(submesh);
        return _submeshes[submesh].Length;
    }

    public void RecalculateBounds() => Bounds = Bounds.Enclosing(_vertices);

    /// <summary>Area-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (int[] indices in _submeshes)
        {
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = _vertices[indices[i]];
                var n = Vector3.Cross(_vertices[indices[i + 1]] - a, _vertices[indices[i + 2]] - a);
                normals[indices[i]] += n;
                normals[indices[i + 1]] += n;
                normals[indices[i + 2]] += n;
            }
        }

        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? new Vector3(0, 1, 0) : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _colors = [];
        _uv = [];
        _uv2 = [];
        _submeshes = [[]];
        Bounds = default;
        IndicesChanged();
        Array.Fill(_channelVersions, Version);
    }

    private static T[] Copy<T>(T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return (T[])value.Clone();
    }

    private void SetChannel<T>(ref T[] channel, T[] value, int location)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"A channel needs one entry per vertex ({_vertices.Length}), not {value.Length}.", nameof(value));
        channel = (T[])value.Clone();
        ChannelChanged(location);
    }

    private void SetChannel<T>(ref T[] channel, ReadOnlySpan<T> value, int location)
    {
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"A channel needs one entry per vertex ({_vertices.Length}), not {value.Length}.", nameof(value));
        CopyInto(ref channel, value);
        ChannelChanged(location);
    }

    private static void CopyInto<T>(ref T[] storage, ReadOnlySpan<T> value)
    {
        if (storage.Length != value.Length)
            storage = new T[value.Length];
        value.CopyTo(storage);
    }

    private void CheckSubmesh(int submesh)
    {
        if ((uint)submesh >= (uint)_submeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(submesh), $"The mesh has {_submeshes.Length} submeshes.");
    }

    // Positions are set far more often than triangles (moving UI geometry every frame): the highest
    // index is found again only after the indices changed.
    private int HighestIndex()
    {
        if (_highestIndexVersion != IndexVersion)
        {
            int highest = -1;
            foreach (int[] indices in _submeshes)
            {
                if (indices.Length > 0)
                    highest = Math.Max(highest, indices.Max());
            }

            _highestIndex = highest;
            _highestIndexVersion = IndexVersion;
        }

        return _highestIndex;
    }

    private void CheckIndexRange()
    {
        if (_indexFormat == IndexFormat.UInt16 && _vertices.Length > ushort.MaxValue)
            throw new InvalidOperationException($"{_vertices.Length} vertices need 32-bit indices.");
    }

    private void Changed() => Version++;

    private void ChannelChanged(int location)
    {
        Changed();
        _channelVersions[location] = Version;
    }

    private void IndicesChanged()
    {
        IndexVersion++;
        Changed();
    }
}
