using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Draws a polyline of world positions as a flat ribbon with its shared material. The ribbon lies
/// across the object's z axis (an object turned to look down draws it flat on the ground), its
/// width runs from <see cref="StartWidth"/> at the first position to <see cref="EndWidth"/> at the
/// last, and u runs 0..1 along it. The mesh is rebuilt, relative to the object where it stands
/// then, when the positions change.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = [];
    private Mesh? _mesh;
    private bool _dirty = true;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count)
                _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value)
                _positions.Add(Vector3.Zero);
            _dirty = true;
        }
    }

    public override Mesh? Mesh => _positions.Count < 2 ? null : Rebuild();

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position)
    {
        _positions[index] = position;
        _dirty = true;
    }

    /// <summary>Takes over the look of another line: material, widths and shadow switches.</summary>
    public void CopySettingsFrom(LineRenderer other)
    {
        ArgumentNullException.ThrowIfNull(other);
        SharedMaterials = other.SharedMaterials;
        StartWidth = other.StartWidth;
        EndWidth = other.EndWidth;
        CastShadows = other.CastShadows;
        ReceiveShadows = other.ReceiveShadows;
        SortingOrder = other.SortingOrder;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh?.DestroyImmediate();
    }

    private Mesh Rebuild()
    {
        _mesh ??= new Mesh { Name = "Line" };
        if (!_dirty)
            return _mesh;
        _dirty = false;
        var toLocal = Transform.WorldToLocalMatrix;
        var facing = Transform.Forward;
        int count = _positions.Count;
        var vertices = new Vector3[count * 2];
        var uv = new Vector2[count * 2];
        var indices = new int[(count - 1) * 6];
        for (int i = 0; i < count; i++)
        {
            var along = _positions[Math.Min(i + 1, count - 1)] - _positions[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, facing);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Zero;
            float t = (float)i / (count - 1);
            float halfWidth = 0.5f * (StartWidth + ((EndWidth - StartWidth) * t));
            vertices[2 * i] = toLocal.MultiplyPoint3x4(_positions[i] - (side * halfWidth));
            vertices[(2 * i) + 1] = toLocal.MultiplyPoint3x4(_positions[i] + (side * halfWidth));
            uv[2 * i] = new Vector2(t, 0);
            uv[(2 * i) + 1] = new Vector2(t, 1);
        }

        for (int i = 0; i < count - 1; i++)
        {
            int a = 2 * i;
            ((ReadOnlySpan<int>)[a, a + 2, a + 1, a + 1, a + 2, a + 3]).CopyTo(indices.AsSpan(i * 6, 6));
        }

        _mesh.Clear();
        _mesh.Vertices = vertices;
        _mesh.Uv = uv;
        _mesh.Triangles = indices;
        _mesh.RecalculateBounds();
        return _mesh;
    }
}
