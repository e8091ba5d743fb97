using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Keeps a boat's foam on the water: the object rides the sampled surface at its starting offset
/// from the boat, and its particle system's start rotation follows the boat's heading (the unsigned
/// angle from the world forward, so turning either way by the same angle looks the same).
/// </summary>
public class BoatFoamGenerator : Component
{
    public Transform? boatTransform;
    public ParticleSystem? ps;
    public int _guid;
    public Vector3 offset;
    public Vector3[] poses = new Vector3[1];
    public Vector3[] heights = new Vector3[1];

    protected override void Start()
    {
        _guid = GerstnerWavesJobs.GenId();
        offset = Owner.Transform.LocalPosition;
    }

    protected override void Update()
    {
        if (boatTransform is null || !boatTransform)
            return;
        var p = boatTransform.TransformPoint(offset);
        poses[0] = p;
        GerstnerWavesJobs.UpdateSamplePoints(poses, _guid);
        GerstnerWavesJobs.GetData(_guid, heights);
        Owner.Transform.Position = new Vector3(p.X, MavoOcean.oceanheight + heights[0].Y, p.Z);

        var forward = boatTransform.Forward with { Y = 0 };
        if (forward.LengthSquared() < 1e-12f)
            return;
        forward = Vector3.Normalize(forward);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, Vector3.UnitZ), -1f, 1f)) * (180f / MathF.PI);
        if (ps is not null && ps)
            ps.StartRotation = angle * (MathF.PI / 180f);
    }

    protected override void OnDestroy() => GerstnerWavesJobs.Release(_guid);
}
