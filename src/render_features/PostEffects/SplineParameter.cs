/*
 * Keeps the spline's sample array filled on enable and on assignment, then lets Interp overwrite
 * that array with the blend while the curve itself stays unchanged.
 */
using Platform.Rendering;

/// <summary>A volume parameter holding a <see cref="Spline"/>; blending mixes the two splines' cached samples.</summary>
public sealed class SplineParameter(Spline? value, bool overrideState = false) : VolumeParameter<Spline?>(value, overrideState)
{
    /// <summary>
    /// No frame count equals int.MinValue, so this samples even when the frame was already
    /// recorded.
    /// </summary>
    public override void OnEnable() => Value?.Cache(int.MinValue);

    public override void SetValue(VolumeParameter parameter)
    {
        base.SetValue(parameter);
        Value?.Cache(Graphics.FrameCount);
    }

    public override void Interp(Spline? from, Spline? to, float t)
    {
        if (from is null || to is null || Value is null)
        {
            base.Interp(from, to, t);
            return;
        }

        from.Cache(Graphics.FrameCount);
        to.Cache(Graphics.FrameCount);
        var samples = Value.cachedData;
        // Samples of 2 and 6 at t 0.25 give 3.
        for (int i = 0; i < Spline.k_Precision; i++)
            samples[i] = from.cachedData[i] + ((to.cachedData[i] - from.cachedData[i]) * t);
    }
}
