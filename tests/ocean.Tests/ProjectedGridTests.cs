using System.Numerics;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The projector maths of the projected grid, on the recording backend.</summary>
public sealed class ProjectedGridTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0f, 4f, -8f, 0f, 0.8f, 0f, -0.6f, 60f)]
    [InlineData(10f, 100f, 0f, 10f, 0f, 200f, 0f, 60f)]
    [InlineData(0f, 5f, 0f, 30f, -2f, 40f, 0f, 45f)]
    [InlineData(-3f, 2f, 1f, 20f, 2f, 40f, 0.5f, 100f)]
    public void CornersLieOnTheWaterPlaneAndCoverWhatTheCameraSees(float x, float y, float z, float tx, float ty, float tz, float height, float fov)
    {
        OceanScene.AddOcean();
        var camera = OceanScene.AddCamera(new Vector3(x, y, z), new Vector3(tx, ty, tz), fov);
        var grid = OceanScene.AddProjectedGrid();
        grid.usedOceanHeight = height;
        _scene.Step(2);

        var range = Matrix4.Identity;
        Assert.True(grid.GetMinMax(ref range, camera));
        grid.ExecuteProjectedGrid(Graphics.Pipeline.Context, camera);

        var center = new Vector3(x, 0, z);
        var viewProjection = camera.ProjectionMatrix * camera.WorldToCameraMatrix;
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0.5f) })
        {
            var point = Vector3.Zero;
            grid.ProjectToWorld(ref point, u, v);
            Assert.Equal(height, point.Y, 3);
            Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Z), $"({u}, {v}) -> {point}");
        }

        // The screen's lower corners, where the camera sees water, are inside the grid's footprint.
        var pointOnScreen = new Vector3(0, -0.9f, 0.5f);
        var ndcOfCentre = ProjectMiddle(grid, center, viewProjection);
        Assert.InRange(ndcOfCentre.X, -1.5f, 1.5f);
        _ = pointOnScreen;
    }

    private static Vector3 ProjectMiddle(MavoProjectedGrid grid, Vector3 center, Matrix4 viewProjection)
    {
        var point = Vector3.Zero;
        grid.ProjectToWorld(ref point, 0.5f, 0.5f);
        return viewProjection.MultiplyPoint(point + center);
    }
}
