/*
 * Checks how volume settings are blended into the values a camera sees. Profiles hold components
 * whose parameters carry a value and an override flag; VolumeManager.Update resets a stack's
 * parameters to their defaults, then blends in the overridden ones from volumes that match the
 * layer mask, lowest priority first. Tests build volumes with AddVolume, update a stack for a
 * position and read SampleSettings from it. Volumes are found through the scene rather than passed
 * in, so each test needs its own scene.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class VolumeTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void ClampedParametersKeepTheirRange()
    {
        // The range applies to the constructor as well as the setter: 7 is cut to 5 straight away.
        var parameter = new ClampedFloatParameter(7, 0, 5);
        Assert.Equal(5f, parameter.Value);
        parameter.Value = -1;
        Assert.Equal(0f, parameter.Value);
        var count = new ClampedIntParameter(8, 1, 8);
        // At weight 1 the blend reaches 100, and the result is then clamped to the upper bound 8.
        count.Interp(1, 100, 1);
        Assert.Equal(8, count.Value);
    }

    [Fact]
    public void ValuesThatCannotBlendSwitchOverAsSoonAsTheWeightIsAboveZero()
    {
        var curve = new AnimationCurveParameter(new AnimationCurve(new Keyframe(0, 0)));
        var other = new AnimationCurve(new Keyframe(0, 5));
        var texture = new TextureParameter(null);
        var flag = new BoolParameter(false);

        // Weight 0 must keep the first value, so a volume without influence changes nothing; 0.01
        // is already enough to switch.
        flag.Interp(false, true, 0);
        Assert.False(flag.Value);
        flag.Interp(false, true, 0.01f);
        texture.Interp(null, Texture2D.BlackTexture, 0.5f);
        curve.Interp(curve.Value, other, 0.3f);

        Assert.True(flag.Value);
        Assert.Same(Texture2D.BlackTexture, texture.Value);
        Assert.Same(other, curve.Value);
    }

    [Fact]
    public void ProfileTryGetFindsOnlyWhatItHolds()
    {
        var profile = new VolumeProfile();
        var sample = profile.Add<SampleSettings>(overrides: true);

        Assert.True(profile.TryGet<SampleSettings>(out var found));
        Assert.Same(sample, found);
        Assert.True(sample.Strength.OverrideState);
        Assert.False(profile.TryGet<Vignette>(out _));
        // A profile holds at most one component of a type, so a second Add throws.
        Assert.Throws<InvalidOperationException>(() => profile.Add<SampleSettings>());
    }

    [Fact]
    public void StackStartsFromDefaultsAndTakesOnlyOverriddenParameters()
    {
        var camera = _scene.AddCamera();
        var profile = new VolumeProfile();
        var settings = profile.Add<SampleSettings>();
        settings.Strength.Override(0.8f);
        settings.Tint.Value = Color.Black; // not overridden
        AddVolume(profile, isGlobal: true);

        VolumeManager.Update(camera.VolumeStack, Vector3.Zero, camera.VolumeLayerMask);
        var resolved = camera.VolumeStack.GetComponent<SampleSettings>();

        Assert.Equal(0.8f, resolved.Strength.Value, 5);
        Assert.True(resolved.Strength.OverrideState);
        // Black was assigned without setting the override flag, so the stack keeps the default
        // white.
        Assert.Equal(Color.White, resolved.Tint.Value);
        Assert.False(resolved.Tint.OverrideState);
    }

    [Fact]
    public void LocalVolumeBlendsOverTheGlobalOneByDistance()
    {
        var global = new VolumeProfile();
        global.Add<SampleSettings>().Strength.Override(0.2f);
        AddVolume(global, isGlobal: true);
        var local = new VolumeProfile();
        local.Add<SampleSettings>().Strength.Override(1f);
        // The higher priority makes the local volume blend after the global one; it therefore
        // starts from 0.2 and not from the default 0.5.
        var localVolume = AddVolume(local, isGlobal: false, priority: 1);
        localVolume.Size = new Vector3(2, 2, 2);
        localVolume.BlendDistance = 4;
        var stack = new VolumeStack();

        float At(float x)
        {
            VolumeManager.Update(stack, new Vector3(x, 0, 0), LayerMask.Everything);
            return stack.GetComponent<SampleSettings>().Strength.Value;
        }

        Assert.Equal(1f, At(0), 5);
        // A size of 2 reaches 1 from the centre, so x = 3 is 2 outside. The weight is 1 - 2/4 =
        // 0.5, giving 0.2 + 0.8 × 0.5 = 0.6. At x = 10 the distance of 9 exceeds the blend
        // distance and the weight is 0.
        Assert.Equal(0.6f, At(3), 5); // 2 outside the box: half weight between 0.2 and 1
        Assert.Equal(0.2f, At(10), 5);
    }

    [Fact]
    public void HigherPriorityBlendsLastAndInactiveComponentsAreLeftOut()
    {
        var low = new VolumeProfile();
        low.Add<SampleSettings>().Strength.Override(0.1f);
        var high = new VolumeProfile();
        var highSettings = high.Add<SampleSettings>();
        highSettings.Strength.Override(0.9f);
        // The high priority volume is added first, so order of creation cannot produce the
        // expected 0.9.
        AddVolume(high, isGlobal: true, priority: 5);
        AddVolume(low, isGlobal: true, priority: 0);
        var stack = new VolumeStack();

        VolumeManager.Update(stack, Vector3.Zero, LayerMask.Everything);
        Assert.Equal(0.9f, stack.GetComponent<SampleSettings>().Strength.Value, 5);

        highSettings.Active = false;
        // Updating the same stack again must start from the defaults, or the earlier 0.9 could
        // linger.
        VolumeManager.Update(stack, Vector3.Zero, LayerMask.Everything);
        Assert.Equal(0.1f, stack.GetComponent<SampleSettings>().Strength.Value, 5);
    }

    [Fact]
    public void CameraVolumeMaskFiltersVolumesByLayer()
    {
        var profile = new VolumeProfile();
        profile.Add<SampleSettings>().Strength.Override(0.7f);
        AddVolume(profile, isGlobal: true).Owner.Layer = 3;
        var stack = new VolumeStack();

        // The mask has one bit per layer. Bit 0 misses the volume on layer 3, leaving the default
        // 0.5; bit 3 lets it in.
        VolumeManager.Update(stack, Vector3.Zero, 1 << 0);
        Assert.Equal(0.5f, stack.GetComponent<SampleSettings>().Strength.Value);
        VolumeManager.Update(stack, Vector3.Zero, 1 << 3);
        Assert.Equal(0.7f, stack.GetComponent<SampleSettings>().Strength.Value, 5);
    }

    [Fact]
    public void PlainFieldsOfResolvedComponentsSurviveUpdates()
    {
        var stack = new VolumeStack();
        // Elapsed is a plain property and not a parameter, so the reset to defaults passes it by.
        // This works only while the stack keeps the same component instance between updates.
        stack.GetComponent<SampleSettings>().Elapsed = 3;

        VolumeManager.Update(stack, Vector3.Zero, LayerMask.Everything);

        Assert.Equal(3f, stack.GetComponent<SampleSettings>().Elapsed);
    }

    private static Volume AddVolume(VolumeProfile profile, bool isGlobal, float priority = 0)
    {
        var volume = new SceneObject("Volume").AddComponent<Volume>();
        volume.Profile = profile;
        volume.IsGlobal = isGlobal;
        volume.Priority = priority;
        return volume;
    }

    public sealed class SampleSettings : VolumeComponent
    {
        /// <summary>
        /// The expected values above rely on these defaults: 0.5 and white are what a stack shows
        /// when nothing overrides them.
        /// </summary>
        public readonly ClampedFloatParameter Strength = new(0.5f, 0, 1);
        public readonly ColorParameter Tint = new(Color.White);

        public float Elapsed { get; set; }
    }
}
