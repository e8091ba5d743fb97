using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Vertex arrays of meshes (one buffer per channel at the prelude's attribute locations, all
/// submesh indices in one element buffer) and the shared buffer of instance matrices.
/// </summary>
internal sealed unsafe class GlMeshes : IDisposable
{
    private const int InstanceLocation = 6;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    private float[] _scratch = [];
    private byte[] _indexScratch = [];
    private uint _instanceBuffer;
    private int _instanceCapacity;
    private bool _defaultsSet;

    public void Draw(Mesh mesh, int submesh, ReadOnlySpan<Matrix4> instances, bool instanced)
    {
        var gpu = Get(mesh);
        Rlgl.EnableVertexArray(gpu.VertexArray);
        SetMissingDefaults();
        var (offset, count) = gpu.Ranges[submesh];
        if (count == 0)
            return;
        if (!instanced)
        {
            if (gpu.Wide)
                GlNative.DrawElements32(offset, count);
            else
                Rlgl.DrawVertexArrayElements(offset, count, null);
            return;
        }

        BindInstances(instances);
        if (gpu.Wide)
            GlNative.DrawElementsInstanced32(offset, count, instances.Length);
        else
            Rlgl.DrawVertexArrayElementsInstanced(offset, count, null, instances.Length);
        for (uint i = 0; i < 4; i++)
            Rlgl.DisableVertexAttribute(InstanceLocation + i);
    }

    public void Release(Mesh mesh)
    {
        if (_meshes.Remove(mesh, out var gpu))
            Unload(gpu);
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            Unload(gpu);
        _meshes.Clear();
        if (_instanceBuffer != 0)
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = 0;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var channel in gpu.Channels)
        {
            if (channel.Buffer != 0)
                Rlgl.UnloadVertexBuffer(channel.Buffer);
        }

        if (gpu.Indices.Buffer != 0)
            Rlgl.UnloadVertexBuffer(gpu.Indices.Buffer);
        Rlgl.UnloadVertexArray(gpu.VertexArray);
    }

    /// <summary>Forgets the attribute defaults set so far: Raylib's own drawing sets its own.</summary>
    public void InvalidateDefaults() => _defaultsSet = false;

    // The values of absent channels are the context's, not the vertex array's, and always the same:
    // set once after each hand-over from Raylib, not before every draw (each set revalidates the
    // driver's vertex state).
    private void SetMissingDefaults()
    {
        if (_defaultsSet)
            return;
        _defaultsSet = true;
        SetDefault(1, new Vector4(0, 0, -1, 0));
        SetDefault(2, new Vector4(1, 0, 0, 1));
        SetDefault(3, Vector4.One);
    }

    private static void SetDefault(int location, Vector4 value) =>
        Rlgl.SetVertexAttributeDefault(location, &value, (int)ShaderAttributeDataType.Vec4, 4);

    private GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(Rlgl.LoadVertexArray());
            _meshes[mesh] = gpu;
        }
        else if (gpu.Version == mesh.Version)
        {
            return gpu;
        }

        Rlgl.EnableVertexArray(gpu.VertexArray);
        UploadChannels(mesh, gpu);
        if (gpu.IndexVersion != mesh.IndexVersion || gpu.Indices.Buffer == 0)
            UploadIndices(mesh, gpu);
        gpu.Version = mesh.Version;
        gpu.IndexVersion = mesh.IndexVersion;
        return gpu;
    }

    // Channels that keep fitting their buffers are rewritten in place; the vertex array stays. A
    // channel unchanged since its upload is left as it is.
    private static void UploadChannels(Mesh mesh, GpuMesh gpu)
    {
        int vertices = mesh.VertexCount;
        Channel(gpu, mesh, mesh.VertexSpan, Mesh.PositionChannel, 3, vertices > 0);
        Channel(gpu, mesh, mesh.NormalSpan, Mesh.NormalChannel, 3, mesh.NormalSpan.Length == vertices && vertices > 0);
        Channel(gpu, mesh, mesh.TangentSpan, Mesh.TangentChannel, 4, mesh.TangentSpan.Length == vertices && vertices > 0);
        Channel(gpu, mesh, mesh.ColorSpan, Mesh.ColorChannel, 4, mesh.ColorSpan.Length == vertices && vertices > 0);
        Channel(gpu, mesh, mesh.UvSpan, Mesh.UvChannel, 2, mesh.UvSpan.Length == vertices && vertices > 0);
        Channel(gpu, mesh, mesh.Uv2Span, Mesh.Uv2Channel, 2, mesh.Uv2Span.Length == vertices && vertices > 0);
    }

    private static void Channel<T>(GpuMesh gpu, Mesh mesh, ReadOnlySpan<T> data, int location, int components, bool present)
        where T : unmanaged
    {
        ref var channel = ref gpu.Channels[location];
        int version = mesh.ChannelVersion(location);
        if (present && channel.Buffer != 0 && gpu.ChannelVersions[location] == version)
            return;
        gpu.ChannelVersions[location] = version;
        if (!present)
        {
            if (channel.Buffer != 0)
            {
                Rlgl.DisableVertexAttribute((uint)location);
                Rlgl.UnloadVertexBuffer(channel.Buffer);
                channel = default;
            }

            return;
        }

        int size = data.Length * sizeof(T);
        fixed (T* pointer = data)
        {
            if (size <= channel.Capacity)
            {
                Rlgl.UpdateVertexBuffer(channel.Buffer, pointer, size, 0);
                return;
            }

            if (channel.Buffer != 0)
                Rlgl.UnloadVertexBuffer(channel.Buffer);
            // Made for updates from the start: rewriting a static buffer still in use costs more.
            int capacity = Capacity(gpu, size);
            channel = new GpuBuffer(Rlgl.LoadVertexBuffer(null, capacity, true), capacity);
            Rlgl.UpdateVertexBuffer(channel.Buffer, pointer, size, 0);
        }

        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    // All submeshes' indices in one element buffer, at the width the mesh asks for.
    private void UploadIndices(Mesh mesh, GpuMesh gpu)
    {
        gpu.Wide = mesh.IndexFormat == IndexFormat.UInt32;
        if (gpu.Ranges.Length != mesh.SubMeshCount)
            gpu.Ranges = new (int Offset, int Count)[mesh.SubMeshCount];
        int total = 0;
        for (int s = 0; s < gpu.Ranges.Length; s++)
        {
            gpu.Ranges[s] = (total, mesh.GetIndexCount(s));
            total += gpu.Ranges[s].Count;
        }

        if (total == 0)
            return;
        int size = total * (gpu.Wide ? sizeof(uint) : sizeof(ushort));
        if (_indexScratch.Length < size)
            _indexScratch = new byte[size];
        var ushorts = MemoryMarshal.Cast<byte, ushort>(_indexScratch.AsSpan());
        var uints = MemoryMarshal.Cast<byte, uint>(_indexScratch.AsSpan());
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (int index in mesh.IndexSpan(s))
            {
                if (gpu.Wide)
                    uints[at++] = (uint)index;
                else
                    ushorts[at++] = (ushort)index;
            }
        }

        // The element buffer is part of the vertex array's state, which the caller has bound.
        fixed (byte* pointer = _indexScratch)
        {
            if (size <= gpu.Indices.Capacity)
            {
                Rlgl.UpdateVertexBufferElements(gpu.Indices.Buffer, pointer, size, 0);
                return;
            }

            if (gpu.Indices.Buffer != 0)
                Rlgl.UnloadVertexBuffer(gpu.Indices.Buffer);
            int capacity = Capacity(gpu, size);
            gpu.Indices = new GpuBuffer(Rlgl.LoadVertexBufferElement(null, capacity, true), capacity);
            Rlgl.UpdateVertexBufferElements(gpu.Indices.Buffer, pointer, size, 0);
        }
    }

    // A first upload takes the exact size; geometry that has changed since gets half again as
    // headroom, so geometry that grows frame after frame (a panel gaining widgets) reallocates only now and then.
    private static int Capacity(GpuMesh gpu, int size) => gpu.Changing ? size + (size / 2) : size;

    private void BindInstances(ReadOnlySpan<Matrix4> instances)
    {
        int floats = instances.Length * 16;
        if (_scratch.Length < floats)
            _scratch = new float[floats];
        for (int i = 0; i < instances.Length; i++)
            instances[i].CopyColumnMajor(_scratch.AsSpan(i * 16, 16));
        int size = floats * sizeof(float);
        fixed (float* pointer = _scratch)
        {
            if (size > _instanceCapacity)
            {
                if (_instanceBuffer != 0)
                    Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceBuffer = Rlgl.LoadVertexBuffer(pointer, size, true);
                _instanceCapacity = size;
            }
            else
            {
                Rlgl.EnableVertexBuffer(_instanceBuffer);
                Rlgl.UpdateVertexBuffer(_instanceBuffer, pointer, size, 0);
            }
        }

        Rlgl.EnableVertexBuffer(_instanceBuffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttribute(InstanceLocation + i, 4, Rlgl.FLOAT, false, 64, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 1);
            Rlgl.EnableVertexAttribute(InstanceLocation + i);
        }
    }

    private record struct GpuBuffer(uint Buffer, int Capacity);

    /// <summary>A mesh's vertex array, one buffer per channel location (none where absent) and its element buffer.</summary>
    private sealed class GpuMesh(uint vertexArray)
    {
        public uint VertexArray { get; } = vertexArray;

        public GpuBuffer[] Channels { get; } = new GpuBuffer[6];

        /// <summary>The mesh's channel versions as last uploaded (-1: never).</summary>
        public int[] ChannelVersions { get; } = [-1, -1, -1, -1, -1, -1];

        public GpuBuffer Indices { get; set; }

        public (int Offset, int Count)[] Ranges { get; set; } = [];

        public bool Wide { get; set; }

        public int Version { get; set; } = -1;

        /// <summary>Whether the mesh has changed since its first upload: buffers it outgrows then get headroom.</summary>
        public bool Changing => Version >= 0;

        public int IndexVersion { get; set; } = -1;
    }
}
