using System.Numerics;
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
    private uint _instanceBuffer;
    private int _instanceCapacity;

    public void Draw(Mesh mesh, int submesh, ReadOnlySpan<Matrix4> instances, bool instanced)
    {
        var gpu = Get(mesh);
        Rlgl.EnableVertexArray(gpu.VertexArray);
        SetMissingDefaults(gpu);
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
        foreach (uint buffer in gpu.Buffers)
            Rlgl.UnloadVertexBuffer(buffer);
        Rlgl.UnloadVertexArray(gpu.VertexArray);
    }

    private static void SetMissingDefaults(GpuMesh gpu)
    {
        if (!gpu.HasNormals)
            SetDefault(1, new Vector4(0, 0, -1, 0));
        if (!gpu.HasTangents)
            SetDefault(2, new Vector4(1, 0, 0, 1));
        if (!gpu.HasColors)
            SetDefault(3, Vector4.One);
    }

    private static void SetDefault(int location, Vector4 value) =>
        Rlgl.SetVertexAttributeDefault(location, &value, (int)ShaderAttributeDataType.Vec4, 4);

    private GpuMesh Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
                return gpu;
            Unload(gpu);
        }

        gpu = Upload(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    private static GpuMesh Upload(Mesh mesh)
    {
        uint vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        var buffers = new List<uint>();
        int vertices = mesh.VertexCount;
        buffers.Add(Channel(mesh.VertexSpan, 0, 3));
        bool normals = mesh.NormalSpan.Length == vertices && vertices > 0;
        bool tangents = mesh.TangentSpan.Length == vertices && vertices > 0;
        bool colors = mesh.ColorSpan.Length == vertices && vertices > 0;
        if (normals)
            buffers.Add(Channel(mesh.NormalSpan, 1, 3));
        if (tangents)
            buffers.Add(Channel(mesh.TangentSpan, 2, 4));
        if (colors)
            buffers.Add(Channel(mesh.ColorSpan, 3, 4));
        if (mesh.UvSpan.Length == vertices && vertices > 0)
            buffers.Add(Channel(mesh.UvSpan, 4, 2));
        if (mesh.Uv2Span.Length == vertices && vertices > 0)
            buffers.Add(Channel(mesh.Uv2Span, 5, 2));

        bool wide = mesh.IndexFormat == IndexFormat.UInt32;
        var ranges = new (int Offset, int Count)[mesh.SubMeshCount];
        int total = 0;
        for (int s = 0; s < ranges.Length; s++)
        {
            ranges[s] = (total, mesh.GetIndexCount(s));
            total += ranges[s].Count;
        }

        if (total > 0)
            buffers.Add(wide ? Indices<uint>(mesh, total, i => (uint)i) : Indices<ushort>(mesh, total, i => (ushort)i));
        Rlgl.DisableVertexArray();
        return new GpuMesh(vertexArray, [.. buffers], ranges, wide, normals, tangents, colors, mesh.Version);
    }

    private static uint Channel<T>(ReadOnlySpan<T> data, uint location, int components)
        where T : unmanaged
    {
        uint buffer;
        fixed (T* pointer = data)
            buffer = Rlgl.LoadVertexBuffer(pointer, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return buffer;
    }

    private static uint Indices<T>(Mesh mesh, int total, Func<int, T> convert)
        where T : unmanaged
    {
        var all = new T[total];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (int index in mesh.IndexSpan(s))
                all[at++] = convert(index);
        }

        fixed (T* pointer = all)
            return Rlgl.LoadVertexBufferElement(pointer, total * sizeof(T), false);
    }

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

    private sealed record GpuMesh(uint VertexArray, uint[] Buffers, (int Offset, int Count)[] Ranges, bool Wide, bool HasNormals, bool HasTangents, bool HasColors, int Version);
}
