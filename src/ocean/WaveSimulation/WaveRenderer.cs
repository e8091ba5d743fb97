using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The base of the interactive wave simulations: the shared trail and wave maps, the top-down trail
/// camera, and the fixed interval at which <see cref="PhysicsUpdate"/> runs after the frame's updates.
/// </summary>
public abstract class WaveRenderer : Component
{
    public const string trailCameraName = "TrailCamera";
    public const int resolution = 512;
    public const float interval = 0.033f;

    /// <summary>Name of the profiler section of a simulation step.</summary>
    public const string SimulationSampleName = "Wave simulation";

    public Shader? shader;
    public Shader? shaderWriter;

    /// <summary>The trail source: one 16-bit float channel.</summary>
    public static RenderTexture? trailmap;

    /// <summary>The wave field: current height in r, the previous one in g.</summary>
    public static RenderTexture? wavemap;

    public static Camera? trailCamera;

    public Transform? trailer;
    public Material? matWave;
    public float worldsize = 50f;

    /// <summary>Not read.</summary>
    public bool debug;

    public Vector3 prevPos;
    public Camera? m_camera;
    public CommandBuffer? cmdBuffer;
    public float time;

    /// <summary>The simulation step; the base has none.</summary>
    public virtual void PhysicsUpdate() => Log.Warning("PhysicsUpdate No Impl");

    protected override void LateUpdate()
    {
        if (Time.TimeSinceStart - time > interval)
        {
            using (Profiler.Sample(SimulationSampleName))
                PhysicsUpdate();
            time = Time.TimeSinceStart;
        }
    }
}
