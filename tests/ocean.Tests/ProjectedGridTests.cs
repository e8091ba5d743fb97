/*
 * Tests how the projected grid is laid over the water and how its mesh is built and released. The
 * constructor adds an ocean, Grid adds a grid at a given water height and runs two frames, and the
 * tests then call ExecuteProjectedGrid or GetMinMax with a camera of their own. Coverage is judged
 * geometrically: the grid's four corners are projected to the water, and rays through the lower
 * screen must land inside that quad.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The projector maths and the mesh of the projected grid, on the recording backend.</summary>
public sealed class ProjectedGridTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();

    /// <summary>
    /// Field initialisers run before this body, so the scene has already cleared the ocean's
    /// statics; an ocean added earlier would have them wiped under it.
    /// </summary>
    public ProjectedGridTests()
    {
        OceanScene.AddOcean();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The cases vary position, pitch, water height and field of view, including a level camera,
    /// where the horizon crosses the middle of the screen and just the lower half can see water.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, -8f, 0f, 0.8f, 0f, -0.6f, 60f)]
    [InlineData(10f, 100f, 0f, 10f, 0f, 200f, 0f, 60f)]
    [InlineData(0f, 5f, 0f, 30f, -2f, 40f, 0f, 45f)]
    [InlineData(-3f, 2f, 1f, 20f, 2f, 40f, 0.5f, 100f)]
    [InlineData(7f, 50f, 7f, 7f, 0f, 60f, 0f, 120f)]
    [InlineData(0f, 3f, 0f, 0f, 3f, 50f, 0f, 60f)]
    public void CornersLieOnTheWaterPlaneAndCoverTheWaterAtTheBottomOfTheScreen(float x, float y, float z, float tx, float ty, float tz, float height, float fov)
    {
        var camera = OceanScene.AddCamera(new Vector3(x, y, z), new Vector3(tx, ty, tz), fov);
        var grid = Grid(height);

        grid.ExecuteProjectedGrid(Graphics.Pipeline.Context, camera);

        Assert.True(grid.Owner.GetComponent<Renderer>()!.Enabled);
        Assert.True(grid.oceanMaterial!.IsKeywordEnabled(MavoProjectedGrid.ProjectedKeyword));
        // ProjectToWorld returns positions relative to the camera's x and z, which the material
        // gets as _FoCenter, so the centre is added back before comparing with world positions.
        var center = new Vector3(x, 0, z);
        Assert.Equal(new Vector4(x, 0, z, 0), grid.oceanMaterial.GetVector("_FoCenter"));
        // The corners run around the quad. Listed row by row they would form a crossed shape, and
        // Inside needs a convex outline.
        var quad = new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }.Select(uv =>
        {
            var point = Vector3.Zero;
            grid.ProjectToWorld(ref point, uv.Item1, uv.Item2);
            Assert.Equal(height, point.Y, 3);
            return new Vector2(point.X + center.X, point.Z + center.Z);
        }).ToArray();

        // Undoes projection and view together, turning screen positions at depth -1 and 1 into
        // points on the near and far planes.
        var inverse = (camera.ProjectionMatrix * camera.WorldToCameraMatrix).Inverse;
        foreach (float sx in new[] { -0.9f, 0f, 0.9f })
        {
            var near = inverse.MultiplyPoint(new Vector3(sx, -0.9f, -1));
            var far = inverse.MultiplyPoint(new Vector3(sx, -0.9f, 1));
            var direction = far - near;
            // Solves near.Y + t · direction.Y = height. A t from 0 to 1 puts the hit between the
            // two planes, where the camera really sees it. For the level camera 3 above the water,
            // the ray falls 0.9 · tan 30° = 0.52 per unit and lands about 5.8 ahead.
            float t = (height - near.Y) / direction.Y;
            Assert.InRange(t, 0, 1);
            var hit = near + (t * direction);
            Assert.True(Inside(quad, new Vector2(hit.X, hit.Z)), $"The water seen at ({sx}, -0.9) {hit} is outside the grid [{string.Join(", ", quad)}].");
        }
    }

    /// <summary>
    /// In the first and last rows the projector stands twice as high above the water as the camera:
    /// 10 + 2 · 20 = 50. Near or below the water it stays at 15. The last column is the reach
    /// before the 0.3 factor checked below, so 1200 means a far plane of 360.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 200f, 1000f + 200f)]
    [InlineData(5f, 0f, 15f, 1000f)]
    [InlineData(-2f, 0f, 15f, 1000f)]
    [InlineData(30f, 10f, 50f, 1000f + 50f)]
    public void TheProjectorRisesAboveTheSlabAndReachesFarEnough(float cameraHeight, float waterHeight, float projectorHeight, float far)
    {
        var camera = OceanScene.AddCamera(new Vector3(0, cameraHeight, 0), new Vector3(0, waterHeight, 50 + MathF.Abs(cameraHeight)), 60);
        var grid = Grid(waterHeight);
        var range = Matrix4.Identity;

        Assert.True(grid.GetMinMax(ref range, camera));

        Assert.Equal(projectorHeight, grid.projectorCamera!.Owner.Transform.Position.Y, 2);
        Assert.Equal(far * 0.3f, grid.projectorCamera.FarClipPlane, 2);
        Assert.Equal(new Vector3(0, 0, 0), grid.Owner.Transform.Position);
    }

    [Fact]
    public void ACameraLookingAwayFromTheWaterHidesTheGrid()
    {
        // Almost straight up with a 40-degree view, so no ray through the screen comes down to the
        // water.
        var camera = OceanScene.AddCamera(new Vector3(0, 10, 0), new Vector3(0, 100, 1), 40);
        var grid = Grid(0);

        grid.ExecuteProjectedGrid(Graphics.Pipeline.Context, camera);

        Assert.False(grid.Owner.GetComponent<Renderer>()!.Enabled);
    }

    [Fact]
    public void AChangedGridSizeRebuildsTheMeshWithAlternatingDiagonals()
    {
        var grid = Grid(0);
        var first = grid.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
        // The default 254 cells need 255 points a side, 65025 in all, which still fits 16-bit
        // indices.
        Assert.Equal(255 * 255, first.VertexCount);

        grid.usedGridSize = 128;
        // The new size is picked up by a frame, not by the assignment.
        _scene.Step();

        var mesh = grid.Owner.GetComponent<MeshFilter>()!.SharedMesh!;
        // The grid made this mesh, so it must destroy it on replacing it, or each change of size
        // would leak one.
        Assert.True(first.IsDestroyed);
        Assert.Equal(129 * 129, mesh.VertexCount);
        var indices = mesh.Triangles;
        Assert.Equal(6 * 128 * 128, indices.Length);
        // Rows are 129 vertices long, so cell 0 has corners 0, 1, 129 and 130 and is split from
        // 129 to 1. Cell 1 is split the other way, from 1 to 131.
        Assert.Equal([0, 129, 1, 129, 130, 1], indices[..6]);
        Assert.Equal([1, 131, 2, 131, 1, 130], indices[6..12]);
        Assert.Equal(new Vector3(1, 0, 1), mesh.Vertices[^1]);
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
    }

    [Fact]
    public void AMeshTheFilterSharedBeforeIsNotDestroyed()
    {
        var shared = Meshes.Plane(4);
        var sceneObject = new SceneObject("Grid", active: false);
        // The mesh is in place before the grid is added and activated, so it belongs to someone
        // else and must outlive the grid.
        sceneObject.AddComponent<MeshFilter>().SharedMesh = shared;
        sceneObject.AddComponent<MeshRenderer>();
        var grid = sceneObject.AddComponent<MavoProjectedGrid>();
        grid.usedGridSize = 16;
        sceneObject.SetActive(true);
        _scene.Step();

        sceneObject.Destroy();

        Assert.False(shared.IsDestroyed);
    }

    private MavoProjectedGrid Grid(float height)
    {
        var grid = OceanScene.AddProjectedGrid();
        grid.usedOceanHeight = height;
        _scene.Step(2);
        return grid;
    }

    /// <summary>
    /// For a convex outline of either winding: the point is inside if it lies on the same side of
    /// each edge. The first non-zero cross product fixes the side, and zero, a point in line with
    /// an edge, is accepted. In the unit square, (2, 0.5) gives 0.5 for the bottom edge and -1 for
    /// the right one, so it is outside.
    /// </summary>
    private static bool Inside(Vector2[] quad, Vector2 point)
    {
        float sign = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            float cross = ((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X));
            if (sign == 0)
                sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign && cross != 0)
                return false;
        }

        return true;
    }
}
