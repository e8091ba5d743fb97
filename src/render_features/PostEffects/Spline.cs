using System.Numerics;
using Platform.Rendering;

/// <summary>
/// A curve sampled at 128 evenly spaced times in [0, 1), cached at most once per rendered frame; a
/// looping spline wraps its first and last keys around by the length of its bounds.
/// </summary>
public sealed class Spline
{
    public const int k_Precision = 128;
    public const float k_Step = 1f / k_Precision;

    public AnimationCurve curve;
    public int frameCount;
    public float[] cachedData;

    private readonly bool m_Loop;
    private readonly float m_ZeroValue;
    private readonly float m_Range;
    private AnimationCurve? m_InternalLoopingCurve;

    public Spline(AnimationCurve curve, float zeroValue, bool loop, Vector2 bounds)
    {
        ArgumentNullException.ThrowIfNull(curve);
        this.curve = curve;
        m_ZeroValue = zeroValue;
        m_Loop = loop;
        m_Range = bounds.Length();
        frameCount = -1;
        cachedData = new float[k_Precision];
    }

    /// <summary>The wrapped curve of a looping spline, made at its first caching.</summary>
    internal AnimationCurve? LoopingCurve => m_InternalLoopingCurve;

    /// <summary>Samples the curve unless it was sampled for this frame already; records the engine's rendered-frame count.</summary>
    public void Cache(int frame)
    {
        if (frame == frameCount)
            return;
        int length = curve.Length;
        if (m_Loop && length > 1)
        {
            m_InternalLoopingCurve ??= new AnimationCurve();
            m_InternalLoopingCurve.ClearKeys();
            foreach (var key in curve.Keys)
                m_InternalLoopingCurve.AddKey(key);
            var last = curve[length - 1];
            var first = curve[0];
            m_InternalLoopingCurve.AddKey(last with { Time = last.Time - m_Range });
            m_InternalLoopingCurve.AddKey(first with { Time = first.Time + m_Range });
        }

        for (int i = 0; i < k_Precision; i++)
            cachedData[i] = Evaluate(i * k_Step, length);
        frameCount = Graphics.FrameCount;
    }

    /// <summary>The value at t: the zero value without keys, the looping curve when looping with two or more keys.</summary>
    public float Evaluate(float t, int length)
    {
        if (length == 0)
            return m_ZeroValue;
        if (!m_Loop || length == 1 || m_InternalLoopingCurve is null)
            return curve.Evaluate(t);
        return m_InternalLoopingCurve.Evaluate(t);
    }

    public float Evaluate(float t) => Evaluate(t, curve.Length);
}
