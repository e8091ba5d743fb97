namespace Platform.Rendering;

/// <summary>
/// Meshes handed to <see cref="Graphics.DrawMesh"/> and <see cref="Graphics.DrawMeshInstanced"/>:
/// drawn by every camera of the frame (or the one named) with the renderers, then forgotten at the
/// frame's end. Entries, their matrix arrays and property blocks are reused from frame to frame, so
/// submitting the same draws every frame allocates nothing once warm.
/// </summary>
internal sealed class QueuedDraws
{
    private readonly List<Entry> _entries = [];
    private int _count;

    public int Count => _count;

    public ReadOnlySpan<Entry> Entries => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries)[.._count];

    public void Add(Mesh mesh, int submesh, Material material, Matrix4 matrix, ReadOnlySpan<Matrix4> instances, bool instanced, MaterialPropertyBlock? properties, int layer, Camera? camera, bool castShadows, bool receiveShadows)
    {
        if (_count == _entries.Count)
            _entries.Add(new Entry());
        var entry = _entries[_count++];
        entry.Mesh = mesh;
        entry.Submesh = submesh;
        entry.Material = material;
        entry.Matrix = matrix;
        entry.Layer = layer;
        entry.Camera = camera;
        entry.CastShadows = castShadows;
        entry.ReceiveShadows = receiveShadows;
        entry.InstanceCount = instanced ? instances.Length : 0;
        if (instanced)
        {
            if (entry.Instances is null || entry.Instances.Length < instances.Length)
                entry.Instances = new Matrix4[instances.Length];
            instances.CopyTo(entry.Instances);
        }

        entry.HasBlock = properties is { IsEmpty: false };
        if (entry.HasBlock)
            entry.Block.Properties.AssignFrom(properties!.Properties);
    }

    public void Clear()
    {
        foreach (var entry in Entries)
        {
            entry.Mesh = null!;
            entry.Material = null!;
            entry.Camera = null;
        }

        _count = 0;
    }

    internal sealed class Entry
    {
        public Mesh Mesh { get; set; } = null!;

        public int Submesh { get; set; }

        public Material Material { get; set; } = null!;

        public Matrix4 Matrix { get; set; }

        public Matrix4[]? Instances { get; set; }

        /// <summary>Instances to draw; 0 for a single draw with <see cref="Matrix"/>.</summary>
        public int InstanceCount { get; set; }

        public MaterialPropertyBlock Block { get; } = new();

        public bool HasBlock { get; set; }

        public int Layer { get; set; }

        public Camera? Camera { get; set; }

        public bool CastShadows { get; set; }

        public bool ReceiveShadows { get; set; }
    }
}
