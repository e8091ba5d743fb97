using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// A projected grid: a fixed mesh of (n + 1)² vertices in the unit square that the surface shader's
/// "_PROJECTED_ON" variant places on the ocean plane through four homogeneous corner points,
/// recomputed for every camera from a hidden projector camera so the grid covers the visible water.
/// The corners are relative to the camera's horizontal position ("_FoCenter"). Main thread only.
/// </summary>
public class MavoProjectedGrid : MavoNormalGrid
{
    public const string ProjectedKeyword = "_PROJECTED_ON";

    /// <summary>Above this field of view the slab's cosine would reach zero; steeper views use it.</summary>
    private const float MaximumSlabFieldOfView = 89f;

    private const int MaximumGridSize = 254;

    private static readonly int FoCenterId = Shader.PropertyToID("_FoCenter");
    private static readonly int[] FoCornerIds = [Shader.PropertyToID("_FoCorners0"), Shader.PropertyToID("_FoCorners1"), Shader.PropertyToID("_FoCorners2"), Shader.PropertyToID("_FoCorners3")];

    /// <summary>The 12 frustum edges as corner-index pairs.</summary>
    public static readonly int[] cube = [0, 1, 0, 2, 2, 3, 1, 3, 0, 4, 2, 6, 3, 7, 1, 5, 4, 6, 4, 5, 5, 7, 6, 7];

    private static readonly Vector3[] NdcCorners =
    [
        new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1),
    ];

    /// <summary>Cells per side; at most 254, so the vertices fit 16-bit indices.</summary>
    public int usedGridSize = 254;

    public float usedOceanHeight;

    /// <summary>x: horizontal range scale; y: vertical range extension toward the camera; z: factor on the projector's far plane; w: minimum projector height.</summary>
    public Vector4 minBias = new(1, 1, 0.3f, 15);

    public float m_gridsize;
    public Vector4 foCorners0, foCorners1, foCorners2, foCorners3;
    public Plane basePlane = new(new Vector3(0, 1, 0), 0);
    public Camera? projectorCamera;
    public float offsetToGridPlane;
    public readonly Vector3[] frustum = new Vector3[8];
    public readonly Vector3[] proj_points = new Vector3[24];

    // The mesh this grid made; only this one is ever destroyed by the grid.
    private Mesh? _ownMesh;

    /// <summary>The world position (relative to "_FoCenter") of grid coordinate (u, v).</summary>
    public void ProjectToWorld(ref Vector3 point, float u, float v)
    {
        var h = ((1 - v) * (((1 - u) * foCorners0) + (u * foCorners1))) + (v * (((1 - u) * foCorners2) + (u * foCorners3)));
        point = new Vector3(h.X, h.Y, h.Z) / h.W;
    }

    /// <summary>The larger of the camera's near plane and its far plane + <paramref name="fAdd"/>.</summary>
    public float UpdateCameraPlane(float fAdd, Camera camera) => MathF.Max(camera.NearClipPlane, camera.FarClipPlane + fAdd);

    public override void Init()
    {
        if (MavoOcean.instance is not { } ocean || !ocean)
            return;
        if (GridRenderer is { } renderer)
        {
            if (oceanMaterial is not null)
                renderer.SharedMaterial = oceanMaterial;
            renderer.Enabled = true;
        }

        var projector = new SceneObject("MavoProjector", active: false);
        projector.SetParent(Owner.Parent);
        projectorCamera = projector.AddComponent<Camera>();
        projectorCamera.Enabled = false;
        projectorCamera.CullingMask = 0;
        projectorCamera.TargetTexture = null;
        GenMesh();
        ocean.AddPG(this);
    }

    /// <summary>The render pipeline's begin-camera handler: decides the grid's visibility for the camera and hands the corners to the material.</summary>
    public void ExecuteProjectedGrid(RenderContext context, Camera camera)
    {
        var range = Matrix4.Identity;
        bool visible = GetMinMax(ref range, camera);
        SetRendererEnabled(visible);
        if (!visible || oceanMaterial is null)
            return;
        foCorners0 = CalculeLocalPosition(new Vector2(0, 0), range);
        foCorners1 = CalculeLocalPosition(new Vector2(1, 0), range);
        foCorners2 = CalculeLocalPosition(new Vector2(0, 1), range);
        foCorners3 = CalculeLocalPosition(new Vector2(1, 1), range);
        var position = camera.Owner.Transform.Position;
        oceanMaterial.SetVector(FoCenterId, new Vector4(position.X, 0, position.Z, 0));
        oceanMaterial.EnableKeyword(ProjectedKeyword);
        oceanMaterial.SetVector(FoCornerIds[0], foCorners0);
        oceanMaterial.SetVector(FoCornerIds[1], foCorners1);
        oceanMaterial.SetVector(FoCornerIds[2], foCorners2);
        oceanMaterial.SetVector(FoCornerIds[3], foCorners3);
    }

    /// <summary>
    /// Whether the ocean plane is visible for the camera; on success <paramref name="range"/> maps the
    /// projector's screen coordinates (u, v) in [0, 1]² onto the visible part of the plane.
    /// </summary>
    internal bool GetMinMax(ref Matrix4 range, Camera camera)
    {
        if (projectorCamera is null)
            return false;
        var cameraTransform = camera.Owner.Transform;
        var forward = cameraTransform.Forward;
        if (forward.Y == 0)
            cameraTransform.Forward = new Vector3(forward.X, forward.Y - 0.00001f, forward.Z);
        var projector = projectorCamera;
        var projectorTransform = projector.Owner.Transform;
        projector.CopyFrom(camera);
        projector.Aspect = camera.Aspect;
        projector.ResetProjectionMatrix();
        projector.ResetWorldToCameraMatrix();
        projector.Enabled = false;
        projector.CullingMask = 0;
        projector.Depth = -1;
        projector.TargetTexture = null;
        var cameraPosition = cameraTransform.Position;
        projectorTransform.Rotation = cameraTransform.Rotation;
        projectorTransform.Position = new Vector3(0, cameraPosition.Y, 0);
        var gridTransform = Owner.Transform;
        gridTransform.Position = new Vector3(cameraPosition.X, 0, cameraPosition.Z);
        gridTransform.Rotation = Quaternion.Identity;
        gridTransform.LocalScale = Vector3.One;

        float h = usedOceanHeight;
        offsetToGridPlane = MathF.Abs(Plane.DotCoordinate(basePlane, projectorTransform.Position));
        if (cameraPosition.Y - h < -1)
        {
            var euler = projectorTransform.EulerAngles;
            projectorTransform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
            var p = projectorTransform.Position;
            projectorTransform.Position = p with { Y = (2 * h) - p.Y };
        }

        float upper, lower, fAdd;
        if (offsetToGridPlane < minBias.W)
        {
            projectorTransform.Position += new Vector3(0, minBias.W - offsetToGridPlane, 0);
            (upper, lower, fAdd) = (h + minBias.W, h - minBias.W, 0);
        }
        else
        {
            float angle = MathF.Min(camera.FieldOfView, MaximumSlabFieldOfView);
            float s = offsetToGridPlane / MathF.Cos(angle * MathF.PI / 180f);
            projectorTransform.Position += new Vector3(0, s - offsetToGridPlane, 0);
            (upper, lower, fAdd) = (h + s, h - s, s + h);
        }

        var upperPlane = new Plane(new Vector3(0, 1, 0), -upper);
        var lowerPlane = new Plane(new Vector3(0, 1, 0), -lower);
        projector.FarClipPlane = UpdateCameraPlane(fAdd, camera) * minBias.Z;

        var inverse = (projector.ProjectionMatrix * projector.WorldToCameraMatrix).Inverse;
        for (int i = 0; i < frustum.Length; i++)
            frustum[i] = inverse.MultiplyPoint(NdcCorners[i]);

        int c = 0;
        for (int e = 0; e < cube.Length; e += 2)
        {
            var a = frustum[cube[e]];
            var d = frustum[cube[e + 1]] - a;
            float length = d.Length();
            d /= length;
            foreach (var plane in (ReadOnlySpan<Plane>)[upperPlane, lowerPlane])
            {
                if (Raycast(plane, a, d, out float t) && length + 0.00001 > t)
                    proj_points[c++] = a + (t * d);
            }
        }

        foreach (var corner in frustum)
        {
            if (Plane.DotCoordinate(upperPlane, corner) * Plane.DotCoordinate(lowerPlane, corner) < 0 && c < proj_points.Length)
                proj_points[c++] = corner;
        }

        if (c == 0)
            return false;

        var origin = projectorTransform.Position;
        var f = projectorTransform.Forward;
        var direction = f.Y < 0 ? f : Vector3.Normalize(new Vector3(f.X, -f.Y, f.Z));
        if (!Raycast(basePlane, origin, direction, out float hit))
            return false;
        var aimA = origin + (hit * direction);
        float k = MathF.Abs(cameraPosition.Y - h);
        var cameraForward = cameraTransform.Forward;
        float weight = MathF.Abs(cameraForward.Y);
        var aimB = new Vector3(k * cameraForward.X, cameraPosition.Y + (k * cameraForward.Y), k * cameraForward.Z);
        aimB.Y = h;
        projectorTransform.Forward = ((weight * aimA) + ((1 - weight) * aimB)) - origin;

        var view = projector.ProjectionMatrix * projector.WorldToCameraMatrix;
        float xmin = float.MaxValue, xmax = float.MinValue, ymin = float.MaxValue, ymax = float.MinValue;
        for (int i = 0; i < c; i++)
        {
            var p = proj_points[i] with { Y = h };
            p = view.MultiplyPoint(p);
            proj_points[i] = p;
            (xmin, xmax) = (MathF.Min(xmin, p.X), MathF.Max(xmax, p.X));
            (ymin, ymax) = (MathF.Min(ymin, p.Y), MathF.Max(ymax, p.Y));
        }

        range = new Matrix4(
            minBias.X * new Vector4(xmax - xmin, 0, 0, xmin),
            new Vector4(0, ymax - ymin + minBias.Y, 0, ymin - minBias.Y),
            new Vector4(0, 0, 1, 0),
            new Vector4(0, 0, 0, 1));
        range = view.Inverse * range;
        return true;
    }

    /// <summary>The homogeneous point of the ocean plane that <paramref name="m"/> maps grid coordinate <paramref name="uv"/> to.</summary>
    internal Vector4 CalculeLocalPosition(Vector2 uv, Matrix4 m)
    {
        var a = m * new Vector4(uv.X, uv.Y, -1, 1);
        var b = (m * new Vector4(uv.X, uv.Y, 1, 1)) - a;
        float d = basePlane.D;
        float l = -((a.W * d) + a.Y) / ((b.W * d) + b.Y);
        return a + (l * b);
    }

    internal void GenMesh()
    {
        var filter = Owner.GetComponent<MeshFilter>() ?? Owner.AddComponent<MeshFilter>();
        if (_ownMesh is not null && ReferenceEquals(filter.SharedMesh, _ownMesh))
            _ownMesh.DestroyImmediate();
        if (GridRenderer is { } renderer)
        {
            renderer.ReceiveShadows = false;
            renderer.CastShadows = false;
        }

        // 16-bit indices reach (254 + 1)² vertices; a larger setting is built at that size.
        int n = Math.Clamp(usedGridSize, 1, MaximumGridSize);
        m_gridsize = usedGridSize;
        var indices = new int[6 * n * n];
        int next = 0;
        for (int j = 0; j < n; j++)
        {
            for (int k = 0; k < n; k++)
            {
                int c00 = (j * (n + 1)) + k, c10 = c00 + 1, c01 = ((j + 1) * (n + 1)) + k, c11 = c01 + 1;
                ReadOnlySpan<int> cell = k % 2 == 0 ? [c00, c01, c10, c01, c11, c10] : [c00, c11, c10, c11, c00, c01];
                cell.CopyTo(indices.AsSpan(next));
                next += 6;
            }
        }

        var vertices = new Vector3[(n + 1) * (n + 1)];
        float step = 1f / n, x = 0;
        for (int j = 0; j <= n; j++, x += step)
        {
            float z = 0;
            for (int l = 0; l <= n; l++, z += step)
                vertices[(j * (n + 1)) + l] = new Vector3(x, 0, z);
        }

        _ownMesh = new Mesh { Name = "MavoProjectedGrid", HideFlags = HideFlags.HideAndDontSave, IndexFormat = IndexFormat.UInt16 };
        _ownMesh.Vertices = vertices;
        _ownMesh.Triangles = indices;
        _ownMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(100000));
        filter.SharedMesh = _ownMesh;
    }

    protected override void OnEnable()
    {
        SetRendererEnabled(true);
        RenderPipeline.BeginCameraRendering += ExecuteProjectedGrid;
    }

    protected override void OnDisable()
    {
        SetRendererEnabled(false);
        RenderPipeline.BeginCameraRendering -= ExecuteProjectedGrid;
    }

    protected override void LateUpdate()
    {
        if (!MavoOcean.instance)
            return;
        MavoOcean.oceanheight = usedOceanHeight;
        basePlane = new Plane(new Vector3(0, 1, 0), -usedOceanHeight);
        if (m_gridsize != usedGridSize)
            GenMesh();
    }

    protected override void OnDestroy()
    {
        if (_ownMesh is not null && Owner.GetComponent<MeshFilter>() is { } filter && ReferenceEquals(filter.SharedMesh, _ownMesh))
            _ownMesh.DestroyImmediate();
        SetRendererEnabled(false);
        MavoOcean.instance?.RemovePG(this);
    }

    /// <summary>Distance along the ray to the plane; a hit counts only in front of the origin.</summary>
    private static bool Raycast(Plane plane, Vector3 origin, Vector3 direction, out float distance)
    {
        float along = Vector3.Dot(plane.Normal, direction);
        distance = 0;
        if (MathF.Abs(along) < 1e-12f)
            return false;
        distance = -Plane.DotCoordinate(plane, origin) / along;
        return distance > 0;
    }
}
