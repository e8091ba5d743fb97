using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Shrinks the particle systems of a UI effect on screens narrower than the 16:9 the UI is laid out
/// for, as the UI itself shrinks; the game code can also set an explicit scale. Main thread only.
/// </summary>
public sealed class UIEffectParticlesSize : Component
{
    /// <summary>Aspect the UI is designed for.</summary>
    public const float ReferenceAspect = 16f / 9f;

    /// <summary>Also scale the effect object itself by the aspect ratio, wider screens included.</summary>
    public bool FullMeshScale;

    [NotCopied]
    public float scaleFactor = 1f;

    [NotCopied]
    private ParticleSystem[] particles = [];
    [NotCopied]
    private List<ScaleData>? scaleDatas;
    [NotCopied]
    private int particlesLength;

    public IReadOnlyList<ScaleData>? recorded => scaleDatas;

    /// <summary>Scale relative to a design height of 360: speeds, and sizes or transforms by scaling mode.</summary>
    public void SetScale(float scale)
    {
        float f = scale / 360f;
        foreach (var system in particles)
        {
            if (!system)
                continue;
            system.StartSpeed *= f;
            switch (system.ScalingMode)
            {
                case ParticleSystemScalingMode.Hierarchy:
                case ParticleSystemScalingMode.Local:
                    system.Owner.Transform.LocalScale *= f;
                    break;
                case ParticleSystemScalingMode.Shape when system.StartSize.Mode == ParticleSystemCurveMode.Constant:
                    system.StartSize = MinMaxValue.Of(f);
                    break;
                case ParticleSystemScalingMode.Shape when system.StartSize.Mode == ParticleSystemCurveMode.TwoConstants:
                    system.StartSize = system.StartSize.Scaled(f);
                    break;
            }
        }
    }

    protected override void Awake()
    {
        particles = SubtreeComponents.Collect<ParticleSystem>(Owner);
        particlesLength = particles.Length;
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : ReferenceAspect;
        if (aspect < ReferenceAspect)
            scaleFactor = aspect / ReferenceAspect;
        if (FullMeshScale)
            Owner.Transform.LocalScale *= aspect / ReferenceAspect;
    }

    protected override void Start()
    {
        if (scaleFactor == 1f || particlesLength == 0)
            return;
        scaleDatas ??= Record();
        float factor = scaleFactor;
        foreach (var data in scaleDatas)
        {
            var system = data.particle!;
            if (!system)
                continue;
            // Two constants are both scaled; this runs once, so they are still the recorded ones.
            system.StartSize = system.StartSize.Mode == ParticleSystemCurveMode.TwoConstants
                ? system.StartSize.Scaled(factor)
                : MinMaxValue.Of(data.OldStartSize * factor);
            system.StartSpeed = data.OldStartSpeed * factor;
            system.StartRotation = data.OldStartRotation * factor;
            system.GravityModifier = data.OldgravityModifier * factor;
            var transform = data.transform!;
            if (Vector3.DistanceSquared(transform.LossyScale, data.beginLossyScale) < 1e-10f)
                transform.LocalScale = new Vector3(data.beginScale.X, data.beginScale.Y, data.beginScale.Z * factor);
        }
    }

    private List<ScaleData> Record()
    {
        var datas = new List<ScaleData>(particlesLength);
        foreach (var system in particles)
        {
            var transform = system.Owner.Transform;
            datas.Add(new ScaleData
            {
                particle = system,
                transform = transform,
                beginScale = transform.LocalScale,
                beginLossyScale = transform.LossyScale,
                OldStartSize = system.StartSize.Constant,
                OldStartSpeed = system.StartSpeed,
                OldStartRotation = system.StartRotation,
                OldgravityModifier = system.GravityModifier,
            });
        }

        return datas;
    }
}
