namespace Platform.Rendering;

/// <summary>Meshes drawn without a renderer: queued for the cameras of the current frame.</summary>
public static partial class Graphics
{
    internal static QueuedDraws QueuedDraws { get; } = new();

    /// <summary>
    /// Draws the submesh with the material's matching passes in every camera of this frame (or only
    /// in <paramref name="camera"/>), as a renderer on <paramref name="layer"/> would be; the
    /// property block's values are copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0, MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        QueuedDraws.Add(mesh, submeshIndex, material, matrix, [], instanced: false, properties, layer, camera, castShadows, receiveShadows);
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances (all matrices for -1) of the submesh in one draw per
    /// pass and camera. Array values of <paramref name="properties"/> are per instance: instance i
    /// reads entry i of a uniform array the shader indexes with INSTANCE_ID. The material must allow
    /// instancing. Matrices and values are copied now, into storage reused from frame to frame.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, Matrix4[] matrices, int count = -1, MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0)
            count = matrices.Length;
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, matrices.Length);
        if (count == 0)
            return;
        if (!material.EnableInstancing)
        {
            Log.Error($"Material '{material.Name}' is drawn instanced but does not allow instancing.");
            return;
        }

        QueuedDraws.Add(mesh, submeshIndex, material, Matrix4.Identity, matrices.AsSpan(0, count), instanced: true, properties, layer, camera, castShadows, receiveShadows);
    }
}
