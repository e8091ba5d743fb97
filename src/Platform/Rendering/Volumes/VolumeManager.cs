using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Resolves the enabled volumes into camera stacks. The pipeline updates a camera's stack before it
/// renders the camera; <see cref="Stack"/> is the stack of the camera being rendered.
/// </summary>
public static class VolumeManager
{
    private static VolumeStack? s_current;
    private static VolumeStack? s_defaults;

    /// <summary>The stack of the camera being rendered; outside rendering the latest one, or a stack of defaults.</summary>
    public static VolumeStack Stack
    {
        get => s_current ?? (s_defaults ??= new VolumeStack());
        internal set => s_current = value;
    }

    /// <summary>Forgets the latest camera's stack.</summary>
    internal static void Reset()
    {
        s_current = null;
        s_defaults = null;
    }

    /// <summary>Resets the stack and blends in the volumes on the layers of the mask, lowest priority first, as seen from the position.</summary>
    public static void Update(VolumeStack stack, Vector3 position, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(stack);
        stack.ResetToDefaults();
        var volumes = Volume.AllEnabled
            .Where(v => v.Profile is not null && LayerMask.Contains(layerMask, v.Owner.Layer))
            .OrderBy(v => v.Priority);
        foreach (var volume in volumes)
        {
            float weight = volume.WeightAt(position);
            if (weight > 0f)
                stack.Blend(volume.Profile!, weight);
        }
    }
}
