/*
 * Runs three post-processing features together on the recording backend and checks the keywords,
 * floats and textures that reach the shared uber material. Each test sets values on a volume
 * profile, runs a Frame and then reads either the uber material or the keywords recorded with its
 * last draw. Distortion and radial blur take their settings from a separate volume made by
 * GlobalProfile, while the water wave tests use the scene's own volume. Two tests need no frame
 * and exercise Spline and SplineParameter directly.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>Distortion, radial blur with its fade spline, and the water wave: what they set on the uber material.</summary>
public sealed class PostEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own scene and Dispose ends it.
    /// </summary>
    private readonly FeatureScene _scene = new(gl: false, new DistortionRenderPassFeature(), new RadiaBlurRenderPassFeature(), new WaterWaveRenderPassFeature());

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The keyword is on when speed and strength are both above zero, or when the screen effect
    /// switch is set. In the last row a speed of 0.5 with strength 0 therefore counts as off.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, false, true)]
    [InlineData(0f, 0.25f, true, true)]
    [InlineData(0f, 0.25f, false, false)]
    [InlineData(0.5f, 0f, false, false)]
    public void DistortionFollowsItsSettingsElseTheScreenEffectSwitch(float speed, float strength, bool screenEffect, bool keyword)
    {
        var camera = _scene.AddCamera();
        var noise = new Texture2D(2, 2);
        var distortion = GlobalProfile().Add<Distortion>();
        distortion.speed.Value = speed;
        distortion.strength.Value = strength;
        distortion.noiseTexture.Override(noise);
        _scene.DistortionFlag = screenEffect;

        _scene.Frame();

        Assert.Equal(keyword, UberKeywords().Contains(DistortionRenderPassFeature.k_Distortion));
        // When only the screen effect asks for distortion, the profile's noise must not be used:
        // black is expected even though a noise texture is overridden above.
        var expectedNoise = speed > 0 && strength > 0 ? noise : Texture2D.BlackTexture;
        if (keyword)
            Assert.Same(expectedNoise, _scene.Uber.GetTexture("_DistortionFullScreenNoiseTex"));
        Assert.NotNull(camera);
    }

    [Fact]
    public void RadialBlurWithDefaultSettingsIsOff()
    {
        _scene.AddCamera();
        GlobalProfile().Add<RadialBlur>();

        _scene.Frame();

        Assert.DoesNotContain(RadiaBlurRenderPassFeature.k_RadiaBlur, UberKeywords());
    }

    [Fact]
    public void RadialBlurFadesAlongItsCurveFromTheFirstFrame()
    {
        var camera = _scene.AddCamera();
        var blur = GlobalProfile().Add<RadialBlur>();
        // Any run with default settings leaves the blur off, so a size has to be set before the
        // fade can be seen.
        blur.blurSize.Value = 1;
        var sizes = new List<float>();

        for (int frame = 0; frame < 4; frame++)
        {
            // The timer advances before the curve is read, so the first frame already samples time
            // 0.05 and not 0.
            _scene.Frame(0.05f);
            sizes.Add(_scene.Uber.GetFloat("_BlurSize"));
        }

        var cache = camera.VolumeStack.GetComponent<RadialBlur>().curve.Value!.cachedData;
        // Time becomes a cache index by rounding down: 0.05 * 127 = 6.35 gives entry 6, and 0.1 *
        // 127 = 12.7 gives entry 12.
        Assert.Equal(cache[(int)MathF.Floor(0.05f * 127)], sizes[0]);
        Assert.Equal(cache[(int)MathF.Floor(0.1f * 127)], sizes[1]);
        Assert.InRange(sizes[0], 1, 20);
        // Together with the check on entry 0 this pins the default curve: it starts at 1 and has
        // climbed to about 20 by entry 12.
        Assert.InRange(cache[12], 19, 20.01f);
        Assert.Equal(1, cache[0], 3);
        Assert.Contains(RadiaBlurRenderPassFeature.k_RadiaBlur, UberKeywords());
    }

    [Fact]
    public void RadialBlurWithoutFadeCopiesItsSettings()
    {
        _scene.AddCamera();
        var blur = GlobalProfile().Add<RadialBlur>();
        blur.blurSize.Value = 3;
        blur.blurFade.Value = false;
        blur.radialCenter.Value = new Vector2(0.25f, 0.75f);
        blur.blurCount.Value = 5;

        _scene.Frame();

        var uber = _scene.Uber;
        Assert.Equal(3, uber.GetFloat("_BlurSize"));
        Assert.Equal(-1, uber.GetFloat("_UVOffsetSign"));
        Assert.Equal(5, uber.GetFloat("_BlurCount"));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0, 0), uber.GetVector("_RadialCenter"));
        // These three are not set by the test, so the tuple pins the defaults of the settings.
        Assert.Equal((1f, 0f, 0.1f), (uber.GetFloat("_InsideRadius"), uber.GetFloat("_OutSideRadius"), uber.GetFloat("_StartOffset")));
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture("_AdditionalEffectTex"));
    }

    [Fact]
    public void ALoopingSplineWrapsItsEndKeysAroundTheBounds()
    {
        // The bounds run from 0 to 1, so one loop is 1 long.
        var spline = new Spline(new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 3)), 0, loop: true, new Vector2(0, 1));

        spline.Cache(1);

        var keys = spline.LoopingCurve!.Keys;
        // The last key is repeated one loop earlier, 0.5 - 1 = -0.5, and the first one loop later,
        // 0 + 1 = 1. Without them the curve would have nothing to blend towards past its end keys.
        Assert.Equal([(-0.5f, 3f), (0f, 1f), (0.5f, 3f), (1f, 1f)], keys.Select(k => (k.Time, k.Value)));
        Assert.Equal(1, spline.cachedData[0], 4);
        Assert.Equal(3, spline.cachedData[64], 4);
    }

    [Fact]
    public void InterpolatedSplinesMeetMidwayAndAMissingOneSwitchesOver()
    {
        var from = new Spline(AnimationCurve.Linear(0, 0, 1, 0), 0, false, new Vector2(0, 1));
        var to = new Spline(AnimationCurve.Linear(0, 10, 1, 10), 0, false, new Vector2(0, 1));
        // The parameter's own spline has no keys, so the values checked below can only come from
        // the interpolation.
        var held = new Spline(new AnimationCurve(), 0, false, new Vector2(0, 1));
        var parameter = new SplineParameter(held);

        // The blend is written into the cache of the spline the parameter already holds: halfway
        // between 0 and 10 each entry is 5.
        parameter.Interp(from, to, 0.5f);
        Assert.All(held.cachedData, v => Assert.Equal(5, v, 4));

        // A missing spline cannot be blended, so the parameter takes one side whole; at 0.5 that
        // is already the second, here null.
        parameter.Interp(from, null, 0.5f);
        Assert.Null(parameter.Value);
    }

    [Fact]
    public void TheWaterWaveCopiesTheProfilesOwnValuesUnchanged()
    {
        _scene.AddCamera();
        // The component goes on the scene's own profile, and the last assertion confirms that the
        // feature picked that volume.
        var wave = _scene.Profile.Add<WaterWave>();
        wave.time.Value = 2;
        wave.total.Value = 3;
        wave.waveWidth.Value = 0.3f;
        wave.curWaveDis.Value = 0.7f;
        wave.startPos.Value = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);

        _scene.Frame();

        var uber = _scene.Uber;
        Assert.Contains(WaterWaveRenderPassFeature.k_WaterWave, UberKeywords());
        // The leading 0 is the distance, which the test leaves at its default.
        Assert.Equal((0f, 2f, 3f, 0.3f, 0.7f), (uber.GetFloat("_distanceFactor"), uber.GetFloat("_timeFactor"), uber.GetFloat("_totalFactor"), uber.GetFloat("_waveWidth"), uber.GetFloat("_curWaveDis")));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), uber.GetVector("_startPos"));
        Assert.Same(_scene.Volume, WaterWaveRenderPassFeature.currentVolume);
    }

    [Theory]
    [InlineData("not ready")]
    [InlineData("component off")]
    [InlineData("volume inactive")]
    public void TheWaterWaveIsOffWhenPostProcessingOrItsSettingsAreNotThere(string failure)
    {
        _scene.AddCamera();
        var wave = _scene.Profile.Add<WaterWave>();
        // Non-zero settings make sure that the wave is off because of the one condition the row
        // breaks.
        wave.distance.Value = wave.time.Value = wave.curWaveDis.Value = 1;
        _scene.PostProcessReady = failure != "not ready";
        wave.Active = failure != "component off";
        _scene.Volume.Owner.SetActive(failure != "volume inactive");
        // The keyword is switched on beforehand, so the test shows that the feature clears it and
        // not merely that it fails to set it.
        _scene.Uber.EnableKeyword(WaterWaveRenderPassFeature.k_WaterWave);

        _scene.Frame();

        Assert.DoesNotContain(WaterWaveRenderPassFeature.k_WaterWave, UberKeywords());
    }

    /// <summary>The keywords the uber material had when the post-processing pass drew with it.</summary>
    private IReadOnlyList<string> UberKeywords() => _scene.Recording.Draws.Last(d => d.Material == _scene.Uber).MaterialKeywords;

    /// <summary>
    /// Makes a further volume beside the scene's own one and returns its still empty profile;
    /// settings added to it before the next Frame take part in that frame.
    /// </summary>
    private static VolumeProfile GlobalProfile()
    {
        var profile = new VolumeProfile();
        new SceneObject("Global Volume").AddComponent<Volume>().Profile = profile;
        return profile;
    }
}
