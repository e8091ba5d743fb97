using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// A floating body: every frame it sends the positions of its <see cref="FBuoyancyPart"/> spheres
/// (on its object and children, fixed at start) to the CPU wave sampling and reads the surface
/// under them; every physics step it sums the parts' forces and torques onto its rigid body.
/// </summary>
public class FBuoyancyBody : Component
{
    /// <summary>Applied to the rigid body every step.</summary>
    public float maxAngularVelocity = 0.05f;

    public FBuoyancyPart[] m_buoyancy = [];
    public Rigidbody? body;
    public Vector3[] heights = [];
    public Vector3[] normals = [];
    public Vector3[] samplePoints = [];
    public int _guid;

    private bool _registered;

    protected override void Start()
    {
        var parts = new List<FBuoyancyPart>();
        CollectParts(Owner, parts);
        m_buoyancy = [.. parts];
        body = Owner.GetComponent<Rigidbody>();
        heights = new Vector3[m_buoyancy.Length];
        normals = new Vector3[m_buoyancy.Length];
        samplePoints = new Vector3[m_buoyancy.Length];
        _guid = GerstnerWavesJobs.GenId();
        _registered = true;
    }

    protected override void Update()
    {
        for (int i = 0; i < m_buoyancy.Length; i++)
        {
            var part = m_buoyancy[i];
            if (part && part.IsActiveAndEnabled)
                samplePoints[i] = part.Owner.Transform.Position;
        }

        GerstnerWavesJobs.UpdateSamplePoints(samplePoints, _guid);
        GerstnerWavesJobs.GetData(_guid, heights, normals);
    }

    protected override void FixedUpdate()
    {
        if (!body)
            body = Owner.AddComponent<Rigidbody>();
        var rigidbody = body!;
        if (m_buoyancy.Length == 0)
        {
            rigidbody.Sleep();
            return;
        }

        var totalForce = Vector3.Zero;
        var totalTorque = Vector3.Zero;
        for (int i = 0; i < m_buoyancy.Length; i++)
        {
            var part = m_buoyancy[i];
            if (!part || !part.IsActiveAndEnabled)
                continue;
            part.usingGravity = rigidbody.UseGravity;
            var surface = new Vector3(
                heights[i].X + samplePoints[i].X,
                heights[i].Y + MavoOcean.oceanheight,
                heights[i].Z + samplePoints[i].Z);
            part.UpdateForces(surface, normals[i], rigidbody);
            totalForce += part.force;
            totalTorque += part.torque;
        }

        rigidbody.MaxAngularVelocity = maxAngularVelocity;
        rigidbody.AddForce(totalForce);
        rigidbody.AddTorque(totalTorque);
    }

    // The sampling slots go back to the registry, so bodies made and destroyed over time do not fill it.
    protected override void OnDestroy()
    {
        if (_registered)
            GerstnerWavesJobs.Release(_guid);
    }

    private static void CollectParts(SceneObject sceneObject, List<FBuoyancyPart> parts)
    {
        if (!sceneObject.ActiveInHierarchy)
            return;
        foreach (var component in sceneObject.Components)
        {
            if (component is FBuoyancyPart part && part.IsActiveAndEnabled)
                parts.Add(part);
        }

        foreach (var child in sceneObject.Children)
            CollectParts(child, parts);
    }
}
