using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A volume component: applies its profile to cameras. A global volume affects every camera with
/// its weight; a local one affects cameras inside the box of <see cref="Size"/> around its object,
/// fading out over <see cref="BlendDistance"/> outside it. Higher priority wins when blended last.
/// </summary>
public sealed class Volume : Component
{
    private static readonly List<Volume> Registered = [];
    private float _weight = 1f;

    internal static IReadOnlyList<Volume> AllEnabled => Registered;

    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    public float Weight
    {
        get => _weight;
        set => _weight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Distance outside the box over which a local volume fades from full weight to none.</summary>
    public float BlendDistance { get; set; }

    /// <summary>Size of a local volume's box, centred on its object and scaled by it (world axes).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public VolumeProfile? Profile { get; set; }

    /// <summary>How much the volume weighs for a camera at that position: 0 outside its reach.</summary>
    public float WeightAt(Vector3 position)
    {
        if (IsGlobal)
            return Weight;
        var transform = Owner.Transform;
        var box = new Bounds(transform.Position, Size * transform.LossyScale);
        float distance = box.DistanceTo(position);
        if (distance <= 0)
            return Weight;
        if (distance >= BlendDistance)
            return 0f;
        return Weight * (1f - (distance / BlendDistance));
    }

    protected override void OnEnable() => Registered.Add(this);

    protected override void OnDisable() => Registered.Remove(this);
}
