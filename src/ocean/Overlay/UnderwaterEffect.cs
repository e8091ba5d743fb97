using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The underwater overlay: before each camera renders, the overlay's renderer is shown (one unit in
/// front of the camera) when the camera or any corner of its near plane is below the water surface
/// sampled there, and hidden otherwise.
/// </summary>
public class UnderwaterEffect : Component
{
    public const int GEOM_HORIZ_DIVISIONS = 64;

    private static readonly int OceanHeightId = Shader.PropertyToID("_OceanHeight");
    private static readonly int HeightOffsetId = Shader.PropertyToID("_HeightOffset");

    // The near-plane corners in clip space (GL depth runs −1..1).
    private static readonly Vector3[] NearCorners = [new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1)];

    public int _guid;
    public Renderer? _rend;
    public Vector3[] fofrustum = new Vector3[5];
    public Vector3[] heights = new Vector3[5];

    /// <summary>
    /// A flat grid in the plane of two axes (0 x, 1 y, 2 z): (divs0 + 1) × (divs1 + 1) vertices from
    /// (start0, start1) over (width0, width1), uv 0..1, two triangles per cell, bounds of 100 round the origin.
    /// </summary>
    public static Mesh Mesh2DGrid(int dim0, int dim1, float start0, float start1, float width0, float width1, int divs0, int divs1)
    {
        if (divs0 < 1 || divs1 < 1)
            throw new ArgumentOutOfRangeException(nameof(divs0), "A grid needs at least one division along each axis.");
        if (dim0 is < 0 or > 2 || dim1 is < 0 or > 2 || dim0 == dim1)
            throw new ArgumentOutOfRangeException(nameof(dim0), "The grid's axes are two different axes of 0, 1 and 2.");
        int columns = divs0 + 1;
        var vertices = new Vector3[columns * (divs1 + 1)];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= divs1; i++)
        {
            for (int j = 0; j <= divs0; j++)
            {
                Span<float> coordinates = [0, 0, 0];
                coordinates[dim0] = (width0 / divs0 * j) + start0;
                coordinates[dim1] = (width1 / divs1 * i) + start1;
                vertices[(i * columns) + j] = new Vector3(coordinates[0], coordinates[1], coordinates[2]);
                uv[(i * columns) + j] = new Vector2((float)j / divs0, (float)i / divs1);
            }
        }

        var indices = new int[divs0 * divs1 * 6];
        int k = 0;
        for (int i = 0; i < divs1; i++)
        {
            for (int j = 0; j < divs0; j++)
            {
                int a = j + (i * columns);
                int b = j + ((i + 1) * columns);
                indices[k++] = a;
                indices[k++] = b + 1;
                indices[k++] = a + 1;
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = b + 1;
            }
        }

        var mesh = new Mesh { Name = $"Grid2D_{divs0}x{divs1}" };
        if (vertices.Length > ushort.MaxValue)
            mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.SetTriangles(indices, 0);
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(100, 100, 100));
        return mesh;
    }

    /// <summary>The begin-camera handler: shows the overlay in front of the camera when it is under water.</summary>
    public void ExecuteCheckUnder(RenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_rend is null || !_rend)
            return;
        var clipToWorld = (camera.ProjectionMatrix * camera.WorldToCameraMatrix).Inverse;
        for (int i = 0; i < NearCorners.Length; i++)
            fofrustum[i] = clipToWorld.MultiplyPoint(NearCorners[i]);
        var cameraTransform = camera.Owner.Transform;
        fofrustum[4] = cameraTransform.Position;
        GerstnerWavesJobs.UpdateSamplePoints(fofrustum, _guid);
        GerstnerWavesJobs.GetData(_guid, heights);

        _rend.Enabled = false;
        for (int i = 0; i < fofrustum.Length; i++)
        {
            if (MavoOcean.oceanheight + heights[i].Y - fofrustum[i].Y > 0)
            {
                _rend.Enabled = true;
                break;
            }
        }

        if (!_rend.Enabled)
            return;
        Owner.Transform.Position = cameraTransform.Position + cameraTransform.Forward;
        if (_rend.SharedMaterial is { } material && material)
        {
            material.SetFloat(OceanHeightId, MavoOcean.oceanheight);
            material.SetFloat(HeightOffsetId, 0);
        }
    }

    protected override void OnEnable() => RenderPipeline.BeginCameraRendering += ExecuteCheckUnder;

    protected override void OnDisable() => RenderPipeline.BeginCameraRendering -= ExecuteCheckUnder;

    protected override void OnDestroy() => GerstnerWavesJobs.Release(_guid);

    protected override void Start()
    {
        _guid = GerstnerWavesJobs.GenId();
        _rend = Owner.GetComponent<Renderer>();
        var filter = Owner.GetComponent<MeshFilter>() ?? Owner.AddComponent<MeshFilter>();
        filter.SharedMesh = Mesh2DGrid(0, 2, -0.5f, -0.5f, 1, 1, GEOM_HORIZ_DIVISIONS, 1);
    }
}
