/*
 * Tests where the sun shafts place the sun and which draws they record. The first two tests call
 * UpdateSun on a pass built by hand; the last renders a whole frame through a pipeline asset with
 * the shafts feature and a volume. The game's hooks on KespOceanAgent are static, so they are
 * cleared both before and after each test.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class SunShaftsTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();
    /// <summary>
    /// Replaces the scene's default asset in the test that renders, just before the frame.
    /// </summary>
    private readonly RenderPipelineAsset _asset = new() { RenderScale = 1 };

    public SunShaftsTests()
    {
        KespOceanAgent.Get_FogController_instance_exist = null;
        KespOceanAgent.Get_ScatterSun = null;
    }

    /// <summary>
    /// The hooks go back to null before the scene closes, so that no delegate from here reaches
    /// another test.
    /// </summary>
    public void Dispose()
    {
        KespOceanAgent.Get_FogController_instance_exist = null;
        KespOceanAgent.Get_ScatterSun = null;
        _scene.Dispose();
    }

    /// <summary>
    /// The first row has all three conditions and uses the scattering sun; each other row drops one
    /// of them and falls back to the light.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> AgentCases => new()
    {
        // fog controller key set, scatter-sun key set, useFogDir, the scattering sun is used
        { true, true, true, true },
        { true, true, false, false },
        { false, true, true, false },
        { true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(AgentCases))]
    public void TheSunComesFromTheLightOrTheGamesScatteringSun(bool fogKey, bool scatterKey, bool useFogDir, bool scattering)
    {
        // A light's forward is the way its rays travel, so the sun itself stands at +z, straight
        // ahead of the camera.
        AddSun(new Vector3(0, 0, -1));
        var camera = OceanScene.AddCamera(Vector3.Zero, new Vector3(0, 0, 10));
        // A square view makes the horizontal half-angle equal the vertical one, 30 degrees, which
        // the expected x relies on.
        camera.Aspect = 1;
        if (fogKey)
            KespOceanAgent.Get_FogController_instance_exist = () => false; // only tested for being set
        if (scatterKey)
            KespOceanAgent.Get_ScatterSun = () => Vector3.Normalize(new Vector3(-1, 0, -1));
        // No shader is needed to place the sun; the pass logs an error and UpdateSun still works.
        var pass = new SunShaftsPass(RenderPassEvent.BeforeRenderingPostProcessing, null);
        pass.m_SunShafts = new SunShafts();
        pass.m_SunShafts.useFogDir.Override(useFogDir);

        Assert.True(pass.UpdateSun(camera, out var vSun));
        // The sun is put at the far plane's distance and Z is its depth along the view. At 45
        // degrees that depth is the distance divided by √2, so 1000 would give 707.1.
        Assert.Equal(scattering ? camera.FarClipPlane / MathF.Sqrt(2) : camera.FarClipPlane, vSun.Z, 1);
        Assert.Equal(0.5f, vSun.Y, 4);
        // The scattering sun stands 45 degrees to the right, beyond the edge of this 60-degree view: x = 0.5 + 0.5 tan 45° / tan 30°.
        Assert.Equal(scattering ? 0.5f + (0.5f / MathF.Tan(MathF.PI / 6)) : 0.5f, vSun.X, 3);
    }

    [Fact]
    public void ASunBehindTheCameraIsNotVisible()
    {
        // The light travels the way the camera looks, so its sun is at -z. Being behind is what
        // makes UpdateSun return false; a sun past the screen's edge still counts.
        AddSun(new Vector3(0, 0, 1));
        var camera = OceanScene.AddCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var pass = new SunShaftsPass(RenderPassEvent.BeforeRenderingPostProcessing, null);
        Assert.False(pass.UpdateSun(camera, out _));
        Assert.Contains("Shader not found.", _scene.Engine.MessagesOf(LogType.Error));
    }

    /// <summary>
    /// The shader LOD picks the size: below 300 nothing is drawn, 300 works at a quarter of 1920
    /// and 301 already at half. No iterations, or a camera on layer 8, also gives no draws, written
    /// here as width 0.
    /// </summary>
    [Theory]
    [InlineData(300, 2, false, 0, 480)]
    [InlineData(301, 2, false, 0, 960)]
    [InlineData(299, 2, false, 0, 0)]
    [InlineData(400, 0, false, 0, 0)]
    [InlineData(400, 2, true, 0, 960)]
    [InlineData(400, 1, false, 8, 0)]
    public void TheShaftsWorkAtAQuarterOrHalfSizeAndDrawTheirStepsInTurn(int maximumLod, int iterations, bool lastBlur, int cameraLayer, int workingWidth)
    {
        Shader.GlobalMaximumLod = maximumLod;
        AddSun(new Vector3(0, -0.2f, -1));
        var camera = OceanScene.AddCamera(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
        camera.TargetTexture = new RenderTexture(1920, 1080, 24);
        camera.RenderPostProcessing = true;
        camera.Owner.Layer = cameraLayer;
        var profile = new VolumeProfile();
        var shafts = profile.Add<SunShafts>();
        shafts.radialBlurIterations.Override(iterations);
        shafts.lastBlur.Override(lastBlur);
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        _asset.RendererFeatures.Add(new SunShaftsRenderFeature());
        Graphics.PipelineAsset = _asset;
        Graphics.RenderFrame(1920, 1080);

        // Keeps just the draws recorded under the shafts' tag, since the frame may hold others.
        var draws = _scene.Backend.CallsInSample(SunShaftsPass.k_RenderTag).OfType<RecordedDraw>().ToList();
        if (workingWidth == 0)
        {
            Assert.Empty(draws);
            return;
        }

        // Mask, two blurs per iteration, the optional two smoothing passes, the blend.
        Assert.Equal(1 + (2 * iterations) + (lastBlur ? 2 : 0) + 1, draws.Count);
        // Two iterations make 1 + 4 + 1 = 6 draws, or 8 with the last blur. The mask is drawn
        // first, so its target shows the working size: 480 × 270 or 960 × 540.
        Assert.Equal(workingWidth, draws[0].Target!.Width);
        Assert.Equal(workingWidth * 9 / 16, draws[0].Target!.Height);
        Assert.Equal(["Mask", "RadialBlur", "RadialBlur"], draws.Take(3).Select(d => d.PassName));
        Assert.Equal("BlendAdd", draws[^1].PassName);
    }

    private static void AddSun(Vector3 forward)
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Owner.Transform.Forward = forward;
    }
}
