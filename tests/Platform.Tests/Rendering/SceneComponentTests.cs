/*
 * Checks scene components through the values they expose: transforms, camera matrices, light
 * choice, mesh validation and deferred destruction. A new RecordingScene surrounds each test, so
 * lights and cameras made in one do not reach the next. Tests that depend on frame work call
 * Graphics.RenderFrame and then read shader globals or the recording backend.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class SceneComponentTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ChildTransformsComposeWithTheirParents()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // The quarter turn about y carries the child's offset (0, 0, 2) to (2, 0, 0); the parent's
        // position then lifts it to (2, 5, 0).
        MathTests.AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        MathTests.AssertNear(Vector3.UnitX, child.Transform.Forward);

        // A world position is converted back through the parent: (0, 5, 3) less (0, 5, 0) is (0,
        // 0, 3), which the inverse turn makes (-3, 0, 0).
        child.Transform.Position = new Vector3(0, 5, 3);
        MathTests.AssertNear(new Vector3(-3, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void CameraViewLooksDownMinusZAndIgnoresScale()
    {
        var camera = _scene.AddCamera(position: new Vector3(0, 0, -10));
        camera.Owner.Transform.LocalScale = new Vector3(3, 3, 3);

        // A point 10 in front of the camera lies at view z = -10.
        MathTests.AssertNear(new Vector3(1, 2, -10), camera.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(1, 2, 0)));
        Assert.Same(camera, Camera.Main);
    }

    [Fact]
    public void MainLightIsTheBrightestDirectionalLight()
    {
        var dim = new SceneObject("Dim").AddComponent<Light>();
        dim.Intensity = 0.5f;
        var point = new SceneObject("Point").AddComponent<Light>();
        point.Type = LightType.Point;
        point.Intensity = 10;
        var bright = new SceneObject("Bright").AddComponent<Light>();
        bright.Intensity = 2;

        // The point light's intensity of 10 does not count, because the search compares
        // directional lights.
        Assert.Same(bright, Light.Main);
        bright.Enabled = false;
        Assert.Same(dim, Light.Main);
        // An enabled Sun wins whatever its type. Once disabled, the search runs again and finds
        // Dim, as Bright is still off.
        RenderSettings.Sun = point;
        Assert.Same(point, Light.Main);
        point.Enabled = false;
        Assert.Same(dim, Light.Main);
    }

    [Fact]
    public void APointSunLightsFromItsPosition()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Point;
        sun.Owner.Transform.Position = new Vector3(1, 2, 3);
        RenderSettings.Sun = sun;
        _scene.AddCamera();

        Graphics.RenderFrame(16, 16);

        Assert.Equal(new Vector4(1, 2, 3, 1), Shader.GetGlobalVector("_MainLightPosition"));
    }

    [Fact]
    public void MeshChecksItsIndicesAndChannels()
    {
        var mesh = RecordingScene.Quad();

        // The quad has four vertices, so index 7 is out of range, one normal is too few, and a
        // single vertex would no longer fit its indices and channels.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 7], 0));
        Assert.Throws<ArgumentException>(() => mesh.Normals = [new Vector3(0, 1, 0)]);
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero]);

        mesh.SubMeshCount = 2;
        mesh.SetTriangles([2, 3, 0], 1);
        Assert.Equal(3, mesh.GetIndexCount(1));
        Assert.Equal(6, mesh.GetIndexCount(0));
    }

    [Fact]
    public void SixteenBitIndicesStopAt65535Vertices()
    {
        var mesh = new Mesh();
        var many = new Vector3[70000];

        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = many);
        // The format has to be widened before the vertices are assigned, because the setter checks
        // the count at once.
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = many;
        Assert.Equal(70000, mesh.VertexCount);
    }

    [Fact]
    public void DeferredDestructionWaitsForTheEndOfTheFrame()
    {
        var material = new Material(RecordingScene.FindShader(BuiltinShaders.Unlit));
        var immediate = new Material(material);

        material.Destroy();
        immediate.DestroyImmediate();

        // A material converts to false once destroyed. Destroy leaves it usable until the frame
        // ends, while DestroyImmediate acts at once.
        Assert.True(material);
        Assert.False(immediate);
        Graphics.RenderFrame(64, 64);
        Assert.False(material);
        Assert.Contains(material, _scene.Backend.Released);
    }
}
