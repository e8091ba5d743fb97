using System.Numerics;
using System.Runtime.InteropServices;

namespace KespOcean;

/// <summary>One Gerstner wave; five 32-bit floats in this order, copied unchanged into the height job's buffer.</summary>
[Serializable]
[StructLayout(LayoutKind.Sequential)]
public struct Wave
{
    public float amplitude;

    /// <summary>(sin, cos) of the direction angle.</summary>
    public Vector2 direction;

    public float wavelength;

    public float choppiness;

    /// <param name="angle">Direction in degrees.</param>
    public Wave(float amp, float angle, float length, float chop)
    {
        amplitude = amp;
        float radians = angle * (MathF.PI / 180f);
        direction = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
        wavelength = length;
        choppiness = chop;
    }
}
