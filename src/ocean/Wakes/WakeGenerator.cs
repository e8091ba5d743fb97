using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Wake lines behind a moving object: for every wake a left and a right line whose points are
/// dropped behind the sources as the object moves, drift outward, age out after
/// <see cref="_maxAge"/> seconds and ride the wave height from the CPU sampling.
/// </summary>
public class WakeGenerator : Component
{
    public List<Wake> _wakes = [];

    /// <summary>The object whose line renderer every wake line copies.</summary>
    public SceneObject? _wakePrefab;

    public float _genDistance = 0.5f;
    public float _maxAge = 5f;
    public float _speed = 3f;

    /// <summary>A new point at a position, drifting along the generator's right (sign +1) or left (−1).</summary>
    internal WakePoint CreateWakePoint(Vector3 position, float sign)
    {
        var right = Owner.Transform.Right;
        return new WakePoint { pos = position, dir = new Vector3(right.X * sign, 0, right.Z * sign), age = 0 };
    }

    protected override void OnEnable()
    {
        foreach (var wake in _wakes)
        {
            for (int side = 0; side < 2; side++)
                wake.lines.Add(CreateLine());
        }
    }

    // Each line's sampling slots go back with it: enabling again takes new ids, and without the
    // release every cycle would take 512 more slots per wake until the registry is full.
    protected override void OnDisable()
    {
        foreach (var wake in _wakes)
        {
            foreach (var line in wake.lines)
            {
                GerstnerWavesJobs.Release(line.guid);
                line.go?.Destroy();
            }

            wake.lines.Clear();
        }
    }

    protected override void Update()
    {
        var transform = Owner.Transform;
        float dt = Time.DeltaTime;
        foreach (var wake in _wakes)
        {
            for (int j = 0; j < wake.lines.Count && j < 2; j++)
            {
                float sign = j == 0 ? -1 : 1;
                var line = wake.lines[j];
                var src = transform.TransformPoint(new Vector3(wake.origin.X * sign, wake.origin.Y, wake.origin.Z));
                var ground = new Vector3(src.X, 0, src.Z);
                var points = line.points;

                // Compared on the plane: the points ride the waves, the source is at height 0.
                if (points.Count == 0 || HorizontalDistance(points[0].pos, ground) > _genDistance)
                    points.Insert(0, CreateWakePoint(ground, sign));

                for (int m = points.Count - 1; m >= 0; m--)
                {
                    var point = points[m];
                    if (point.age > _maxAge)
                    {
                        points.RemoveAt(m);
                        continue;
                    }

                    point.age += dt;
                    point.pos += point.dir * _speed * dt;
                }

                int n = points.Count;
                line.poses[0] = ground;
                int sampled = Math.Min(n, WakeLine.SampleCount - 1);
                for (int m = 0; m < sampled; m++)
                    line.poses[m + 1] = points[m].pos;
                GerstnerWavesJobs.UpdateSamplePoints(line.poses, line.guid);
                GerstnerWavesJobs.GetData(line.guid, line.heights);
                for (int m = 0; m < sampled; m++)
                    points[m].pos.Y = MavoOcean.oceanheight + line.heights[m + 1].Y;

                if (line._lineRenderer is not { } renderer || !renderer)
                    continue;
                renderer.PositionCount = n + 1;
                renderer.SetPosition(0, new Vector3(src.X, MavoOcean.oceanheight + line.heights[0].Y, src.Z));
                for (int m = 0; m < n; m++)
                    renderer.SetPosition(m + 1, points[m].pos);
            }
        }
    }

    private WakeLine CreateLine()
    {
        var copy = new SceneObject($"{Owner.Name} Wake Line");
        copy.Transform.SetPositionAndRotation(Vector3.Zero, Rotations.Euler(90, 0, 0));
        var renderer = copy.AddComponent<LineRenderer>();
        if (_wakePrefab is { } prefab && prefab && prefab.GetComponent<LineRenderer>() is { } template)
            renderer.CopySettingsFrom(template);
        return new WakeLine { _lineRenderer = renderer, guid = GerstnerWavesJobs.GenId(), go = copy };
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
