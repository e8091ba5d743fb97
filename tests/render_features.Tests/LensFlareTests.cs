/*
 * Tests lens flares at three levels. Some tests render a frame and look at the recorded draws in
 * the pass's sample; others call the renderer directly through Record and read the command buffer
 * without executing it; the rest call the attenuation and panini functions alone. Flares made by
 * AddFlare reach the renderer through the shared LensFlareRegistry, so creating the object is
 * enough. ElementData turns a command buffer into the value a shader global had at each element
 * draw.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The lens-flare pass's set-up and the flare renderer's placement, attenuation and panini mapping.</summary>
public sealed class LensFlareTests : IDisposable
{
    private static readonly int Data0 = Shader.PropertyToID("_FlareData0");
    private static readonly int ColorValue = Shader.PropertyToID("_FlareColorValue");
    private readonly FeatureScene _scene = new(gl: false, new LensFlareFeature());
    private readonly Camera _camera;

    public LensFlareTests()
    {
        // The camera stands off the origin, so a calculation that left out its position would give
        // a different result.
        _camera = _scene.AddCamera(64, 64, position: new Vector3(1, 0.5f, -2));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// CallsInSample would also be empty for a sample with nothing inside, so the second check
    /// makes sure that the sample itself was not recorded.
    /// </summary>
    [Fact]
    public void WithoutFlaresThePassRecordsNothing()
    {
        _scene.Frame();

        Assert.Empty(_scene.Recording.CallsInSample("LensFlareDataDriven"));
        Assert.DoesNotContain(_scene.Recording.Calls, c => c is RecordedSample { Name: "LensFlareDataDriven" });
    }

    /// <summary>
    /// The occlusion test must come first, because it fills the texture that the element draws
    /// depend on. Two element positions give two element draws into the camera image.
    /// </summary>
    [Fact]
    public void AFlareOnScreenIsTestedForOcclusionThenDrawnIntoTheCameraImage()
    {
        AddFlare(Ahead(0, 0, 10), 0, 1);

        _scene.Frame();

        var draws = _scene.Recording.CallsInSample("LensFlareDataDriven").OfType<RecordedDraw>().ToList();
        Assert.Equal(["Occlusion", "Element", "Element"], draws.Select(d => d.PassName));
        Assert.Equal("_FlareOcclusionTex", draws[0].Target?.Name);
        Assert.Equal("_CameraColorTexture", draws[1].Target?.Name);
    }

    /// <summary>
    /// The scene's own feature has its shader, so the pass is built by hand with null. The error
    /// comes from the constructor, and no frame is rendered.
    /// </summary>
    [Fact]
    public void WithoutAShaderThePassLogsOnceAndDrawsNothing()
    {
        var pass = new LensFlarePass(RenderPassEvent.BeforeRenderingPostProcessing, null);

        Assert.Single(_scene.Engine.MessagesOf(LogType.Error), "Shader not found.");
        Assert.Null(pass.lensflareMaterial);
        Assert.Null(pass.lensFlarePS);
    }

    /// <summary>
    /// With the shader field cleared, a second Create must leave it null, which shows that the
    /// lookup is not repeated. The shader is then put back, the pass rebuilt and its material
    /// destroyed, and the next frame must make a new material and draw with it.
    /// </summary>
    [Fact]
    public void ADestroyedMaterialIsMadeAgainAndTheShaderIsLookedUpOnlyOnce()
    {
        var feature = (LensFlareFeature)Graphics.Pipeline.Renderer.RendererFeatures[0];
        var shader = feature.lensFlarePS;
        Assert.Equal(BuiltinShaders.LensFlare, shader?.Name);
        feature.lensFlarePS = null;
        feature.Create();
        Assert.Null(feature.lensFlarePass!.lensFlarePS);
        feature.lensFlarePS = shader;
        feature.Create();
        feature.lensFlarePass!.lensflareMaterial!.DestroyImmediate();
        AddFlare(Ahead(0, 0, 10), 0);

        _scene.Frame();

        // Relies on the object's conversion to bool, which tells a live object from a destroyed
        // one; a null check would accept the destroyed one.
        Assert.True(feature.lensFlarePass.lensflareMaterial);
        Assert.Contains(_scene.Recording.CallsInSample("LensFlareDataDriven"), c => c is RecordedDraw { PassName: "Element" });
    }

    /// <summary>
    /// Position 0 is the light, 1 the screen centre and 2 the light mirrored through the centre. A
    /// light at (x, y) therefore gives (x, y), (0, 0) and (-x, -y).
    /// </summary>
    [Fact]
    public void ElementsLieOnTheLineFromTheLightThroughTheCentre()
    {
        var source = AddFlare(Ahead(2, 1, 10), 0, 1, 2);
        var light = ClipPosition(source.Owner.Transform.Position);

        var centres = ElementData(Record(), Data0).Select(v => new Vector2(v.X, v.Y)).ToList();

        Assert.Equal(3, centres.Count);
        AssertNear(light, centres[0]);
        AssertNear(Vector2.Zero, centres[1]);
        AssertNear(-light, centres[2]);
    }

    /// <summary>
    /// In turn: the light behind the camera, the camera turned away from the light, the light 40
    /// units to the side at depth 15, about 69 degrees off the axis, and the light both aside and
    /// behind. No mesh draw may be recorded, so the occlusion test is skipped as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -15)]
    [InlineData(0, 180, 15)]
    [InlineData(1, 0, 15)]
    [InlineData(1, 0, -15)]
    public void FlaresOffScreenOrBehindTheCameraAreNotDrawn(float x, float yaw, float z)
    {
        _camera.Owner.Transform.Rotation = Rotations.Euler(0, yaw, 0);
        AddFlare(Ahead(x * 40, 0, z), 0);

        Assert.DoesNotContain(Record().Commands, c => c is DrawMeshCommand);
    }

    /// <summary>
    /// The strength is 1 - distance / 100: 10 units give 0.9 and 50 give 0.5. At 120 it would be
    /// negative, so it is held at 0 and no element is drawn, which leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData(10, 0.9f)]
    [InlineData(50, 0.5f)]
    [InlineData(120, 0f)]
    public void PositionalFlaresFadeWithDistance(float distance, float expected)
    {
        var source = AddFlare(Ahead(0, 0, distance), 0);
        source.MaxAttenuationDistance = 100;

        var colors = ElementData(Record(), ColorValue).ToList();

        Assert.Equal(expected > 0 ? 1 : 0, colors.Count);
        if (expected > 0)
            Assert.Equal(expected, colors[0].X, 3);
    }

    /// <summary>
    /// The light faces +z and the direction is turned away from that by the given angle. A
    /// directional light drops to 0 at 90 degrees, a point light ignores the angle, and a spot
    /// light gives 0 outside its cone and 1 within its inner angle of 10. No light at all counts as
    /// full strength.
    /// </summary>
    [Theory]
    [InlineData(LightType.Directional, 0, 0, 1)]
    [InlineData(LightType.Directional, 90, 0, 0)]
    [InlineData(LightType.Point, 90, 0, 1)]
    [InlineData(LightType.Spot, 0, 0, 1)]
    [InlineData(LightType.Spot, 30, 0, 0)]
    [InlineData(LightType.Spot, 3, 90, 1)]
    public void LightsAttenuateByTheirShape(LightType type, float awayDegrees, float spotAngle, float expected)
    {
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Type = type;
        // A spotAngle of 0 in the data means the usual 30; the last case opens the cone to 90.
        light.SpotAngle = spotAngle == 0 ? 30 : spotAngle;
        light.InnerSpotAngle = 10;
        light.Owner.Transform.Rotation = Rotations.Euler(0, 0, 0);
        var wo = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, awayDegrees, 0));

        Assert.Equal(expected, LensFlarePass.GetLensFlareLightAttenuation(light, _camera, wo), 3);
        Assert.Equal(1, LensFlarePass.GetLensFlareLightAttenuation(null, _camera, wo));
    }

    /// <summary>
    /// Distance 0 leaves a position as it is, and the centre stays put even at distance 1. In the
    /// last row minX of -1 is a marker, not a coordinate: it asks for x to grow beyond 0.6 without
    /// fixing by how much.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.6f, 0.4f, 0.6f, 0.4f)]
    [InlineData(1, 0, 0, 0, 0, 0)]
    [InlineData(0.5f, 1, 0.6f, 0, -1, 0)]
    public void PaniniMovesOffCentreFlaresOutwardAndLeavesTheCentre(float distance, float crop, float x, float y, float minX, float expectedY)
    {
        var projection = Matrix4.Perspective(60, 16f / 9, 0.3f, 100);

        var mapped = LensFlareRenderer.PaniniPosition(new Vector2(x, y), projection, distance, crop);

        if (minX < 0)
            Assert.True(mapped.X > x, $"{mapped.X} lies beyond {x}");
        else
            Assert.Equal(minX, mapped.X, 3);
        Assert.Equal(expectedY, mapped.Y, 3);
    }

    /// <summary>
    /// The offset runs along the world axes and does not turn with the camera, which is how the
    /// case with a yaw of 180 puts the flare behind it.
    /// </summary>
    private Vector3 Ahead(float x, float y, float z) => _camera.Owner.Transform.Position + new Vector3(x, y, z);

    /// <summary>
    /// The point light shines equally in all directions and a maximum distance of 0 switches fading
    /// off, so a flare has full strength unless a test changes that. Without positions the source
    /// has no elements.
    /// </summary>
    private LensFlareSource AddFlare(Vector3 position, params float[] elementPositions)
    {
        var sceneObject = new SceneObject("Flare");
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<Light>().Type = LightType.Point;
        var source = sceneObject.AddComponent<LensFlareSource>();
        source.MaxAttenuationDistance = 0;
        foreach (float at in elementPositions)
            source.Elements.Add(new LensFlareElement { Position = at, Size = 0.1f });
        return source;
    }

    /// <summary>What the renderer records for the camera, as the pass calls it.</summary>
    private CommandBuffer Record()
    {
        var cmd = new CommandBuffer();
        var material = new Material(Shader.Find(BuiltinShaders.LensFlare)!);
        LensFlareRenderer.Render(
            material, LensFlareRegistry.Instance, _camera, 64, 64, false, 1, 1, true, _camera.Owner.Transform.Position,
            _camera.ProjectionMatrix * _camera.WorldToCameraMatrix, cmd, BuiltinRenderTextureType.CameraTarget, LensFlarePass.GetLensFlareLightAttenuation, LensFlarePass.PropertyIds, false);
        return cmd;
    }

    /// <summary>The value a global holds at each element draw.</summary>
    private static IEnumerable<Vector4> ElementData(CommandBuffer cmd, int id)
    {
        Vector4 current = default;
        foreach (var command in cmd.Commands)
        {
            if (command is SetGlobalPropertyCommand set && set.NameId == id)
                current = set.Value.Vector;
            else if (command is DrawMeshCommand { ShaderPass: LensFlareRenderer.ElementPass })
                yield return current;
        }
    }

    /// <summary>
    /// Dividing by W gives screen coordinates from -1 to 1 with the centre at (0, 0), the space in
    /// which element centres are given.
    /// </summary>
    private Vector2 ClipPosition(Vector3 world)
    {
        var clip = _camera.ProjectionMatrix * _camera.WorldToCameraMatrix * new Vector4(world, 1);
        return new Vector2(clip.X, clip.Y) / clip.W;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
