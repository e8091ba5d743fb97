using System.Numerics;
using Platform;

namespace KespOcean;

// Member names are those the game's code uses.
#pragma warning disable IDE1006

/// <summary>
/// Evaluates the Gerstner waves at sample points: the displacement (x, height, z) and, with
/// <see cref="normal"/> = 1, the surface normal. Each index writes only its own entries.
/// </summary>
public struct HeightJob : IJobParallelFor
{
    public NativeArray<Wave> waveData;
    public NativeArray<Vector3> position;
    public NativeArray<Vector3> outPosition;
    public NativeArray<Vector3> outNormal;
    public float time;

    /// <summary>(x, y): indices x ≤ i &lt; y − x are evaluated.</summary>
    public (int x, int y) offsetLength;

    /// <summary>1: normals are computed.</summary>
    public int normal;

    public void Execute(int i)
    {
        if (i < offsetLength.x || i >= offsetLength.y - offsetLength.x)
            return;
        var waves = waveData.AsSpan();
        int n = waves.Length;
        var p = position[i];
        float px = p.X, pz = p.Z;
        float x = 0, y = 0, z = 0, nx = 0, ny = 0, nz = 0;
        if (n >= 1)
        {
            float m = 1f / n;
            foreach (ref readonly var wave in waves)
            {
                float a = wave.amplitude, c = wave.choppiness;
                float w = 6.28318f / wave.wavelength;
                float s = MathF.Sqrt(9.8f * w);
                var u = wave.direction / wave.direction.Length();
                float phase = (w * ((px * u.X) + (pz * u.Y))) - (s * time);
                float q = c / (w * n);
                float cos = (float)Math.Cos(phase);
                float sin = (float)Math.Sin(phase);
                x += q * u.X * cos;
                z += q * u.Y * cos;
                y += m * a * sin;
                if (normal == 1)
                {
                    nx -= m * u.X * a * w * cos * a;
                    nz -= m * u.Y * a * w * cos * a;
                    ny += a * m * (1 - (c / n * sin));
                }
            }
        }

        outPosition[i] = new Vector3(x, y, z);
        if (normal == 1)
            outNormal[i] = nx == 0 && ny == 0 && nz == 0 ? new Vector3(0, 1, 0) : Vector3.Normalize(new Vector3(nx, ny, nz));
    }
}
