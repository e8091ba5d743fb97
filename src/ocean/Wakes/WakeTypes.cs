using System.Numerics;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>One wake source of a <see cref="WakeGenerator"/>: its left and right lines.</summary>
[Serializable]
public class Wake
{
    /// <summary>The source in the generator's local space; the right-hand source mirrors its x.</summary>
    public Vector3 origin;

    /// <summary>Line 0 left, line 1 right; made when the generator is enabled.</summary>
    public List<WakeLine> lines = [];
}

/// <summary>One side of a wake: its points, newest first, and the line drawn through them.</summary>
public class WakeLine
{
    /// <summary>Sampled positions per line: the source plus 255 points.</summary>
    public const int SampleCount = 256;

    public LineRenderer? _lineRenderer;
    public List<WakePoint> points = [];
    public Vector3[] poses = new Vector3[SampleCount];
    public Vector3[] heights = new Vector3[SampleCount];
    public int guid;
    public Platform.SceneObject? go;
}

/// <summary>A point dropped behind a wake source: it drifts sideways and ages.</summary>
public class WakePoint
{
    public Vector3 pos;
    public Vector3 dir;
    public float age;
}
