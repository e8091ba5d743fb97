/*
 * Checks how UIEffectParticlesSize scales a particle system, by the screen's shape or by an
 * explicit call. Effect builds an inactive root with one particle child, sets the options and then
 * activates it. From there the start values are scaled in the first frame, a full-mesh effect is
 * scaled on activation, and SetScale acts at once. The screen size passed to UiScene decides the
 * factor, so the scene must exist before Effect is called.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>UI particle effects shrink with the screen's aspect below 16:9, and take explicit scales.</summary>
public sealed class ParticleSizeTests
{
    private static (UIEffectParticlesSize Size, ParticleSystem System) Effect(bool fullMeshScale = false, ParticleSystemScalingMode mode = ParticleSystemScalingMode.Local)
    {
        // FullMeshScale has to be set before activation, because a full-mesh effect applies its
        // scale at that moment; hence the object starts inactive.
        var root = new SceneObject("effect", active: false);
        var child = new SceneObject("sparks");
        child.SetParent(root);
        var system = child.AddComponent<ParticleSystem>();
        system.StartSize = MinMaxValue.Of(2f);
        system.StartSpeed = 4f;
        system.StartRotation = 90f;
        system.GravityModifier = 1f;
        system.ScalingMode = mode;
        var size = root.AddComponent<UIEffectParticlesSize>();
        size.FullMeshScale = fullMeshScale;
        root.SetActive(true);
        return (size, system);
    }

    [Theory]
    // Screen, factor, start size, rotation and the effect's z scale after the first frame.
    [InlineData(960, 720, 0.75f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1440, 720, 1f)]
    public void Screens_narrower_than_sixteen_to_nine_scale_the_start_values_once(int width, int height, float factor)
    {
        using var scene = new UiScene(width, height);
        var (size, system) = Effect();

        scene.Frame();
        // The second frame must change nothing: a start size of 2 becomes 1.5 at factor 0.75, and
        // scaling it again would give 1.125.
        scene.Frame();

        // The factor is the aspect divided by 16:9, capped at 1: 960/720 is 1.333, and 1.333/1.778
        // is 0.75. For 1440 × 720 the quotient is 1.125, so the factor stays 1.
        Assert.Equal(factor, size.scaleFactor, 4);
        Assert.Equal(2f * factor, system.StartSize.Constant, 4);
        Assert.Equal(4f * factor, system.StartSpeed, 4);
        Assert.Equal(90f * factor, system.StartRotation, 3);
        Assert.Equal(factor, system.GravityModifier, 4);
        Assert.Equal(new Vector3(1, 1, factor), system.Owner.Transform.LocalScale);
        // Original values are recorded just when there is something to scale; at factor 1 the
        // record stays null.
        Assert.Equal(factor != 1f, size.recorded is not null);
    }

    [Fact]
    public void Two_start_size_constants_are_both_scaled()
    {
        using var scene = new UiScene(960, 720);
        var (_, system) = Effect();
        // Replacing the start size after activation still works, because the values are read in
        // the first frame.
        system.StartSize = MinMaxValue.Between(1f, 3f);

        scene.Frame();

        Assert.Equal(MinMaxValue.Between(0.75f, 2.25f), system.StartSize);
    }

    [Theory]
    [InlineData(1440, 720, 1.125f)]
    [InlineData(960, 720, 0.75f)]
    public void A_full_mesh_effect_scales_its_object_by_the_aspect_wider_screens_too(int width, int height, float scale)
    {
        using var scene = new UiScene(width, height);
        var (size, _) = Effect(fullMeshScale: true);

        // No frame has run yet, and the quotient is not capped here: 2 divided by 1.778 gives
        // 1.125.
        Assert.Equal(new Vector3(scale), size.Owner.Transform.LocalScale);
    }

    [Theory]
    [InlineData(ParticleSystemScalingMode.Hierarchy, 2f, 2f)]
    [InlineData(ParticleSystemScalingMode.Local, 2f, 2f)]
    [InlineData(ParticleSystemScalingMode.Shape, 1f, 2f)]
    public void An_explicit_scale_of_720_doubles_speed_and_by_mode_the_transform_or_sets_the_size(ParticleSystemScalingMode mode, float localScale, float startSize)
    {
        using var scene = new UiScene();
        var (size, system) = Effect(mode: mode);

        size.SetScale(720f);

        Assert.Equal(8f, system.StartSpeed);
        Assert.Equal(new Vector3(localScale), system.Owner.Transform.LocalScale);
        // 720 acts as a factor of 2, yet the start size of 2 must not become 4. The hierarchy and
        // local modes double the transform and leave the size alone; the shape mode leaves the
        // transform and sets the size to 2.
        Assert.Equal(startSize, system.StartSize.Constant);
    }
}
