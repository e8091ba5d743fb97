/*
 * Checks the light-space perspective shadow matrices, from the frustum corner, bounds and look-at
 * helpers up to the choice made by the main light shadow pass. Most tests place a camera at the
 * origin with one directional light and vary the light's angle, since the method depends on the
 * angle between light and view. Tests that need full rendering data get it by rendering one frame
 * with a probe pass that captures it. Results of the fallback and of multiple cascades are
 * compared with ShadowUtils.ExtractDirectionalLightMatrix, which gives the ordinary matrices.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class LightSpacePerspectiveShadowTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void CornersAreFarFirstInCameraSpace()
    {
        var camera = _scene.AddCamera(position: new Vector3(1, 2, 3));
        camera.FieldOfView = 90;
        camera.Aspect = 1;
        camera.Owner.Transform.Rotation = Rotations.Euler(0, 90, 0);

        // At 90 degrees and aspect 1 the half width equals the distance, so the corners lie at 10
        // on the far plane and 1 on the near plane. X changes slowest: both left corners come
        // before the right ones.
        var corners = LisPSMShadowUtils.GetCorners(camera, 1, 10);
        // A plain inverse of the camera's placement keeps +z as forward, so the expected depths
        // are positive, unlike those of a view matrix.
        var toCamera = Matrix4.TRS(new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0), Vector3.One).Inverse;
        var local = corners.Select(toCamera.MultiplyPoint3x4).ToArray();

        Vector3[] expected =
        [
            new(-10, -10, 10), new(-10, 10, 10), new(10, -10, 10), new(10, 10, 10),
            new(-1, -1, 1), new(-1, 1, 1), new(1, -1, 1), new(1, 1, 1),
        ];
        for (int i = 0; i < 8; i++)
            MathTests.AssertNear(expected[i], local[i], 1e-3f);
    }

    [Fact]
    public void BoundsStartFromTheFirstAndLastPointAndAnEmptySetIsOutOfRange()
    {
        // The extremes are spread over the points: the first gives min z and max y, the second min
        // x, min y and max z, the third max x.
        LisPSMShadowUtils.GetAABB([new Vector3(1, 5, -2), new Vector3(-3, 0, 4), new Vector3(2, 2, 2)], out var min, out var max);

        Assert.Equal(new Vector3(-3, 0, -2), min);
        Assert.Equal(new Vector3(2, 5, 4), max);
        // An empty set has no first point to start from, so callers must pass at least one.
        Assert.Throws<IndexOutOfRangeException>(() => LisPSMShadowUtils.GetAABB([], out _, out _));
    }

    [Fact]
    public void LookAtViewLooksDownMinusZ()
    {
        // The eye is 10 above the origin looking down, so the origin comes out at z -10. World +z
        // was given as up and becomes view +y.
        var view = LisPSMShadowUtils.CreateLookAt(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitZ);

        MathTests.AssertNear(new Vector3(0, 0, -10), view.MultiplyPoint3x4(Vector3.Zero));
        MathTests.AssertNear(new Vector3(0, 1, -10), view.MultiplyPoint3x4(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(60, 20, 0)]
    [InlineData(135, -30, 10)]
    [InlineData(5, 0, 0)]
    public void AllEightCornersLandInClipSpaceAndTheShadowTransformInZeroToOne(float lightX, float lightY, float lightZ)
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(lightX, lightY, lightZ));

        var (projection, view) = LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, 40, 10);
        var transform = ShadowUtils.GetShadowTransform(projection, view);

        foreach (var corner in LisPSMShadowUtils.GetCorners(camera, camera.NearClipPlane, 40))
        {
            // The view applies before the projection. W is kept and checked before the divide,
            // because a point behind the projection could still divide into the valid range.
            var clip = projection * (view * new Vector4(corner, 1));
            Assert.True(clip.W > 0, $"{corner} is behind the projection");
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.All([ndc.X, ndc.Y, ndc.Z], v => Assert.InRange(v, -1.001f, 1.001f));
            // The shadow transform goes from world space to map space, so it takes the unprojected
            // corner and has to give 0 to 1 where clip space gives -1 to 1.
            var map = transform.MultiplyPoint(corner);
            Assert.All([map.X, map.Y, map.Z], v => Assert.InRange(v, -0.001f, 1.001f));
        }
    }

    [Fact]
    public void PerpendicularLightUsesTheNearDistanceAsItIs()
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(90, 0, 0));

        var (projection, _) = LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, 40, 10);

        // The light points straight down across a level view, so the sine is 1 and dividing by its
        // square leaves 10 unchanged.
        Assert.Equal(10f, FrustumNear(projection), 2);
    }

    [Fact]
    public void NearlyParallelLightClampsTheSquaredSine()
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(1, 0, 0));

        var (projection, _) = LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, 40, 0.01f);

        // The squared sine of 1 degree is about 0.0003, which would push 0.01 out to about 33. A
        // floor of 0.001 gives 0.01 / 0.001 = 10 instead.
        Assert.Equal(10f, FrustumNear(projection), 1);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(50f, 0f)]
    [InlineData(50f, -5f)]
    public void ParallelLightOrNoNearDistanceFallsBackToTheOrdinaryMatrices(float lightX, float near)
    {
        // A light turned by 0 degrees shines along the camera's view.
        var (camera, light) = AddCameraAndLight(Rotations.Euler(lightX, 0, 0));
        var data = RenderingDataFor(camera, lightSpacePerspective: true, near);
        var shadowData = data.ShadowData;

        // Takes the same arguments as the ordinary extraction below, so the two slices can be
        // compared for exact equality.
        bool perspective = LisPSMShadowUtils.ExtractDirectionalLightMatrixLisPSM(data.CullResults, shadowData, 0, 0, 1024, 1024, 1024, 0.2f, data.CameraData, light,
            out var sphere, out var slice, out var view, out var projection);
        bool ordinary = ShadowUtils.ExtractDirectionalLightMatrix(data.CullResults, shadowData, 0, 0, 1024, 1024, 1024, 0.2f, data.CameraData,
            out _, out var plain, out _, out _);

        Assert.True(perspective && ordinary);
        Assert.True(slice.projectionMatrix.IsFinite && slice.viewMatrix.IsFinite && slice.shadowTransform.IsFinite);
        Assert.Equal(plain.projectionMatrix, slice.projectionMatrix);
        Assert.Equal(plain.shadowTransform, slice.shadowTransform);
        Assert.Equal(plain.projectionMatrix, projection);
        Assert.True(sphere.W > 0 && view.IsFinite);
        // Called directly, the matrix calculation throws where the extraction falls back.
        // Assert.Throws wants the exact type, so a parallel light and a near distance of zero or
        // less must stay distinguishable.
        if (near > 0)
            Assert.Throws<ArgumentException>(() => LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, 40, near));
        else
            Assert.Throws<ArgumentOutOfRangeException>(() => LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, 40, near));
    }

    [Fact]
    public void SingleCascadeSliceUsesThePerspectiveMatricesAndShrinksByATexel()
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(60, 20, 0));
        var data = RenderingDataFor(camera, lightSpacePerspective: true, near: 10, resolution: 1024);
        var pass = new MainLightShadowCasterPass();

        Assert.True(pass.Setup(data));

        var slice = pass.CascadeSlices[0];
        // One texel is left free on each side: the offset moves from 0 to 1 and the size drops
        // from 1024 to 1022. The matrices below are still the unshrunk ones.
        Assert.Equal((1, 1, 1022), (slice.offsetX, slice.offsetY, slice.resolution));
        var (projection, view) = LisPSMShadowUtils.CalcLightSpaceShadowMapMatrix(light, camera, data.CameraData.MaxShadowDistance, 10);
        Assert.Equal(projection, slice.projectionMatrix);
        Assert.Equal(view, slice.viewMatrix);
    }

    [Fact]
    public void TwoCascadesUseTheOrdinaryPathEvenWithTheSwitchOn()
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(60, 20, 0));
        var data = RenderingDataFor(camera, lightSpacePerspective: true, near: 10, resolution: 1024, cascades: 2);
        var pass = new MainLightShadowCasterPass();

        Assert.True(pass.Setup(data));

        Assert.Equal(2, pass.CascadeSlices.Length);
        // Two cascades share the 1024 map as tiles of 512, so the ordinary slice for index 1 is
        // computed at that tile size.
        ShadowUtils.ExtractDirectionalLightMatrix(data.CullResults, data.ShadowData, 0, 1, 1024, 1024, 512, light.ShadowNearPlane, data.CameraData, out _, out var ordinary, out _, out _);
        Assert.Equal(ordinary.projectionMatrix, pass.CascadeSlices[1].projectionMatrix);
        // The second tile starts at x 512. The one-texel border makes that 513 and cuts the size
        // to 510.
        Assert.Equal((513, 1, 510), (pass.CascadeSlices[1].offsetX, pass.CascadeSlices[1].offsetY, pass.CascadeSlices[1].resolution));
    }

    [Fact]
    public void TheShadowPassChoosesThePerspectivePathFromTheCameraDataNotTheAsset()
    {
        var (camera, light) = AddCameraAndLight(Rotations.Euler(60, 20, 0));
        var data = RenderingDataFor(camera, lightSpacePerspective: false, near: 10, resolution: 1024);
        // The camera data was captured with the switch off, and only now is the asset switched on.
        // A pass that read the asset would produce perspective matrices and fail the comparison
        // below.
        Graphics.PipelineAsset.LightSpacePerspectiveLightMap = true;
        var pass = new MainLightShadowCasterPass();

        Assert.True(pass.Setup(data));

        ShadowUtils.ExtractDirectionalLightMatrix(data.CullResults, data.ShadowData, 0, 0, 1024, 1024, 1024, light.ShadowNearPlane, data.CameraData, out _, out var ordinary, out _, out _);
        Assert.Equal(ordinary.projectionMatrix, pass.CascadeSlices[0].projectionMatrix);
    }

    // The frustum's near distance from the depth row (row 1 after the swap) of the projection.
    private static float FrustumNear(Matrix4 projection) => projection.m13 / (projection.m12 - 1);

    /// <summary>
    /// The camera looks along +z, the direction an unrotated light shines, so the light's x angle
    /// is its angle to the view when the other two are zero.
    /// </summary>
    private (Camera Camera, Light Light) AddCameraAndLight(Quaternion lightRotation)
    {
        var camera = _scene.AddCamera(position: Vector3.Zero);
        camera.Aspect = 1.5f;
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.CastsShadows = true;
        light.Owner.Transform.Rotation = lightRotation;
        return (camera, light);
    }

    /// <summary>
    /// Renders a frame and returns the data its probe pass saw, so camera and light must already be
    /// in the scene. The asset stays installed in Graphics afterwards, and its shadow distance of
    /// 40 matches the distance the tests pass directly.
    /// </summary>
    private static RenderingData RenderingDataFor(Camera camera, bool lightSpacePerspective, float near, int resolution = 1024, int cascades = 1)
    {
        var asset = new RenderPipelineAsset
        {
            LightSpacePerspectiveLightMap = lightSpacePerspective,
            LisPSMNearPlane = near,
            MainLightShadowmapResolution = resolution,
            ShadowCascadeCount = cascades,
            ShadowDistance = 40,
        };
        Graphics.PipelineAsset = asset;
        // Stays null if no camera runs the probe pass, and the method then throws instead of
        // handing null to a test.
        RenderingData? captured = null;
        var probe = new ProbePass("Capture", RenderPassEvent.BeforeRendering, []) { OnExecute = (_, data) => captured = data };
        asset.RendererFeatures.Add(new ProbeFeature(probe));
        Graphics.PipelineAsset = asset;
        Graphics.RenderFrame(64, 64);
        return captured ?? throw new InvalidOperationException("The camera did not render.");
    }
}
