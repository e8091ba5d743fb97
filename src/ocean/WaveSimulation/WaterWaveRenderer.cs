/*
 * Keeps a square wave field centred on the trailer and feeds it to the water material. Start finds
 * or creates the grid, camera, materials and maps that PhysicsUpdate depends on. Each
 * PhysicsUpdate draws the trail map, scrolls the field into a temporary texture, steps it back
 * into wavemap, hands that to the water material and lastly stores the position for the next
 * scroll. RefreshRenderers decides which meshes can leave a trail, and must run again when the
 * trailer or its renderers change. Disabling clears the field, and destroying releases the maps
 * and the wave material.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The small waves a trailer (a boat, say) makes around itself: about 30 times a second its meshes
/// are drawn from above into the trail map, the wave field is scrolled by the trailer's movement
/// and advanced one explicit step of the damped wave equation with the trail as its source, and the
/// grid's ocean material on this object gets the wave map under "_WATERWAVE_ON".
/// </summary>
public class WaterWaveRenderer : WaveRenderer
{
    private const int ScrollPass = 0;
    private const int StepPass = 1;

    private static readonly int WaveOffsetId = Shader.PropertyToID("_WaveOffset");
    private static readonly int WaveTexId = Shader.PropertyToID("_WaveTex");
    private static readonly int WaveParamId = Shader.PropertyToID("_WaveParam");
    private static readonly int WaveTexMakeId = Shader.PropertyToID("_WaveTex_Make");
    private static readonly int WaveMakeId = Shader.PropertyToID("_WaveMake");
    private static readonly int WaveDecayId = Shader.PropertyToID("_WaveDecay");
    private static readonly int WaveCoordId = Shader.PropertyToID("_WaveCoord");

    /// <summary>
    /// Lower bound for the squared movement in NextPulse, so the source keeps a strength even when
    /// the trailer stands still.
    /// </summary>
    public float stopWhenStay = 0.5f;
    public static WaterWaveRenderer? instance;
    public Material? matWater;
    public Material? matWriter;
    public Renderer[] rds = [];
    public List<Material> matTrans = [];
    public MavoNormalGrid? ng;

    /// <summary>Wave speed, clamped in place to the scheme's stability limit by each step.</summary>
    public static float c = 1f;

    public float t = 0.02f;
    public float mu = 0.1f;
    public float intensity = 1f;
    public float height = 1f;
    public float intervalTimeMax = 0.2f;
    public float fade = 10f;
    public float decay = 0.995f;
    /// <summary>
    /// The time, on the TimeSinceStart clock, up to which NextPulse returns 0.
    /// </summary>
    public float pluseTime;

    /// <summary>
    /// The weights of one explicit step for a cell size, clamping <see cref="c"/> and the time step to
    /// the stable range: (texel size, weight of the current value, of the previous one, of the four neighbours).
    /// </summary>
    public Vector4 StepWeights(float cellSize, int mapWidth)
    {
        // With a cell size of 0.1, c = 1, t = 0.02 and mu = 0.1, the speed limit is about 3.54 and
        // the step limit about 0.070, so neither clamp acts. Then cd = 100, o = 0.04 and k =
        // 0.4995, giving weights of about 1.838, -0.998 and 0.040.
        float d = cellSize;
        // The limit is computed from the unclamped t, so t must not be negative: Math.Clamp throws
        // when its maximum is below its minimum. As c is static, a value lowered here stays
        // lowered for every instance, even if the cells grow later.
        c = Math.Clamp(c, 0, d * MathF.Sqrt((mu * t) + 2) / (2 * t));
        float cd = c * c / (d * d);
        // At zero speed the formula would divide by zero, so t itself becomes the limit.
        float stableStep = cd > 0 ? 0.99f * (mu + MathF.Sqrt((mu * mu) + (32 * cd))) / (8 * cd) : t;
        float step = Math.Clamp(t, 0, stableStep);
        float k = 1 / ((mu * step) + 2);
        float o = step * step * cd;
        // Current plus previous plus four times the neighbour weight is exactly 1, so a flat,
        // constant field is left unchanged by the weights. Keep that sum when editing them.
        return new Vector4(1f / mapWidth, k * (4 - (8 * o)), k * ((mu * step) - 2), k * 2 * o);
    }

    /// <summary>Clears the wave field.</summary>
    public void ForceClear()
    {
        // Does nothing without a map, so it can be called before Start and after OnDestroy.
        if (wavemap is null || !wavemap)
            return;
        Graphics.SetRenderTarget(wavemap);
        Graphics.ClearRenderTarget(true, true, Color.Clear);
        Graphics.SetRenderTarget(null);
    }

    public static void Blit(Texture? src, RenderTexture? dst, Material? mat) => MavoOcean.Blit(src, dst, mat);

    public static void Blit(Texture? src, RenderTexture? dst, Material? mat, int pass) => MavoOcean.Blit(src, dst, mat, pass);

    /// <summary>Clears the destination and draws the unit quad over it with one pass of the material.</summary>
    public static void ComputeBlit(RenderTexture dest, Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(material);
        Graphics.SetRenderTarget(dest);
        Graphics.ClearRenderTarget(true, true, Color.Clear);
        Graphics.DrawOrthographicQuad(material, pass);
        Graphics.SetRenderTarget(null);
    }

    public override void PhysicsUpdate()
    {
        // Without a trailer or an active main camera the waves are wiped; when only the resources
        // below are missing, the field is left as it is.
        if (trailer is null || !trailer || m_camera is null || !m_camera || !m_camera.Owner.ActiveSelf)
        {
            ForceClear();
            return;
        }

        if (wavemap is null || !wavemap || !wavemap.IsCreated || ng is null || !ng || trailmap is null || matWave is null)
            return;

        float w = worldsize;
        float h = w / 2;
        var position = trailer.Position;
        RenderTrail(position, h, w);

        // The step can't read and write wavemap in the same draw, so the scrolled copy goes here
        // and becomes the step's input.
        var temp = RenderTexture.GetTemporary(new RenderTextureDescriptor(wavemap.Width, wavemap.Height, wavemap.Descriptor.ColorFormat));
        temp.WrapMode = TextureWrapMode.Repeat;
        temp.FilterMode = FilterMode.Bilinear;
        try
        {
            // A zero vector counts as "no previous position", which keeps the first step from
            // scrolling by the whole distance from the world origin.
            if (prevPos == Vector3.Zero)
                prevPos = position;
            float dx = prevPos.X - position.X;
            float dz = prevPos.Z - position.Z;
            // Movement as a fraction of the map: in a world size of 50, a trailer moving 1 unit
            // along +x gives an x offset of -0.02.
            matWave.SetVector(WaveOffsetId, new Vector4(dx / w, dz / w, 0, 0));
            matWave.SetTexture(WaveTexId, wavemap);
            Blit(wavemap, temp, matWave, ScrollPass);
            // Rebinds the input to the scrolled copy; left on wavemap, the step would sample the
            // texture that ComputeBlit clears and writes.
            matWave.SetTexture(WaveTexId, temp);

            float d = w / wavemap.Width;
            matWave.SetVector(WaveParamId, StepWeights(d, wavemap.Width));
            matWave.SetTexture(WaveTexMakeId, trailmap);
            matWave.SetVector(WaveMakeId, new Vector4(NextPulse(dx, dz), height, 1 / d, fade));
            matWave.SetFloat(WaveDecayId, decay);
            ComputeBlit(wavemap, matWave, StepPass);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(temp);
        }

        if (matWater is not null && matWater)
        {
            matWater.SetTexture(WaveTexId, wavemap);
            // The map's lower corner and inverse size: subtracting the corner from a world
            // position and scaling gives 0..1 across the map, with the trailer at 0.5.
            matWater.SetVector(WaveCoordId, new Vector4(position.X - h, position.Z - h, 1 / w, 1 / w));
            matWater.EnableKeyword("_WATERWAVE_ON");
        }

        // Stored only after a completed step, so movement during skipped updates is included in
        // the next scroll.
        prevPos = position;
    }

    /// <summary>The source strength of this step: a pulse at most every <see cref="intervalTimeMax"/> while moving, every step at rest.</summary>
    internal float NextPulse(float dx, float dz)
    {
        // At rest pluseTime is set to the current time, so the next call passes as soon as the
        // clock has advanced; while moving, calls return 0 until intervalTimeMax has gone by.
        if (pluseTime >= Time.TimeSinceStart)
            return 0;
        float s = (dx * dx) + (dz * dz);
        pluseTime = Time.TimeSinceStart + (s > float.Epsilon ? intervalTimeMax : 0);
        // For a squared movement of 0.01 the floor of 0.5 applies; with intensity 1 and a divisor
        // of 0.033 that is about 15, clamped to 1.
        return Math.Clamp(intensity * MathF.Max(s, stopWhenStay) / MathF.Max(Time.SmoothDeltaTime, interval), 0, 1);
    }

    /// <summary>Collects the trailer's renderers and their materials.</summary>
    public void RefreshRenderers()
    {
        // Without a trailer rds keeps its old entries, but the empty material list stops
        // RenderTrail from drawing any of them.
        matTrans.Clear();
        if (trailer is null || !trailer)
            return;
        var found = new List<Renderer>();
        CollectRenderers(trailer.Owner, found);
        rds = [.. found];
        foreach (var renderer in rds)
        {
            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null && material)
                    matTrans.Add(material);
            }
        }
    }

    protected override void Awake()
    {
        instance = this;
        m_camera = Camera.Main;
    }

    protected override void OnEnable()
    {
        instance = this;
        RefreshRenderers();
    }

    protected override void Start()
    {
        if (matWave is null && shader is not null)
            matWave = new Material(shader);
        // The grid is looked up even when a water material was given: without it no step would run.
        ng = Owner.GetComponent<MavoNormalGrid>();
        if (matWater is null && ng is not null)
            matWater = ng.oceanMaterial;

        if (trailCamera is null || !trailCamera)
            trailCamera = FindOrCreateTrailCamera();
        if (wavemap is null || !wavemap || !wavemap.IsCreated)
            wavemap = CreateMap(RenderTextureFormat.ARGBHalf, mipMaps: false, TextureWrapMode.Repeat);
        if (trailmap is null || !trailmap || !trailmap.IsCreated)
            trailmap = CreateMap(RenderTextureFormat.RHalf, mipMaps: true, TextureWrapMode.Clamp);
        if (trailer is not null && trailer)
        {
            prevPos = trailer.Position;
            // Repeats the collection from OnEnable, picking up a trailer assigned or changed since
            // then.
            RefreshRenderers();
        }
    }

    protected override void OnDisable()
    {
        ForceClear();
        // The material may be the grid's own, so the keyword has to go off with this component.
        // The next full PhysicsUpdate turns it on again.
        if (matWater is not null && matWater)
            matWater.DisableKeyword("_WATERWAVE_ON");
    }

    protected override void OnDestroy()
    {
        // The map is unbound before it is released, so that a destroyed texture doesn't remain the
        // active target.
        if (ReferenceEquals(Graphics.ActiveRenderTarget, wavemap))
            Graphics.SetRenderTarget(null);
        wavemap?.Release();
        wavemap?.DestroyImmediate();
        wavemap = null;
        trailmap?.Release();
        trailmap?.DestroyImmediate();
        trailmap = null;
        matWave?.DestroyImmediate();
        matWave = null;
        cmdBuffer?.Clear();
        cmdBuffer = null;
        // Another instance may have taken the slot meanwhile; it is left in place.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private void RenderTrail(Vector3 position, float h, float w)
    {
        var camera = trailCamera!;
        camera.Orthographic = true;
        camera.OrthographicSize = h;
        camera.Aspect = 1;
        // From h above the trailer with a far plane of w = 2h, the view reaches down to h below
        // it, and the orthographic half-size h makes it w wide.
        camera.Owner.Transform.SetPositionAndRotation(new Vector3(position.X, position.Y + h, position.Z), Rotations.Euler(90, 0, 0));
        camera.NearClipPlane = m_camera!.NearClipPlane;
        camera.FarClipPlane = w;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.CullingMask = 1 << trailer!.Owner.Layer;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.TargetTexture = trailmap;
        // The camera never renders by itself; it only supplies the two matrices for the command
        // buffer.
        camera.Enabled = false;

        cmdBuffer ??= new CommandBuffer { Name = "TrailRenderBuffer" };
        cmdBuffer.Clear();
        cmdBuffer.SetRenderTarget(trailmap!);
        cmdBuffer.ClearRenderTarget(true, true, Color.Black);
        cmdBuffer.SetViewport(new RectInt(0, 0, trailmap!.Width, trailmap.Height));
        cmdBuffer.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        if (matWriter is null && shaderWriter is not null)
            matWriter = new Material(shaderWriter);
        if (matWriter is not null)
        {
            foreach (var renderer in rds)
            {
                if (!renderer || renderer.Mesh is not { } mesh)
                    continue;
                var materials = renderer.SharedMaterials;
                for (int s = 0; s < mesh.SubMeshCount && s < materials.Length; s++)
                {
                    // A material swapped in after the last RefreshRenderers isn't in the list, so
                    // its submesh leaves no trail. The loop stops at the shorter of the submesh
                    // and material counts.
                    if (materials[s] is { } material && material && matTrans.Contains(material))
                        cmdBuffer.DrawRenderer(renderer, matWriter, s, 0);
                }
            }
        }

        Graphics.ExecuteCommandBuffer(cmdBuffer);
        Graphics.SetRenderTarget(null);
    }

    private Camera FindOrCreateTrailCamera()
    {
        // Looked up by name first, so an existing object is reused and gets a camera only if it
        // lacks one.
        var cameraObject = SceneObject.Find(trailCameraName);
        if (cameraObject is null)
        {
            cameraObject = new SceneObject(trailCameraName);
            if (MavoOcean.instance is { } ocean && ocean)
                cameraObject.SetParent(ocean.Owner);
        }

        var camera = cameraObject.GetComponent<Camera>() ?? cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.CullingMask = 0;
        camera.Enabled = false;
        // Overrides the ocean parent set above, and also moves an object that was found rather
        // than created.
        if (Owner.Parent is { } parent)
            cameraObject.SetParent(parent);
        return camera;
    }

    private static RenderTexture CreateMap(RenderTextureFormat format, bool mipMaps, TextureWrapMode wrap)
    {
        var map = new RenderTexture(new RenderTextureDescriptor(resolution, resolution, format) { UseMipMap = mipMaps })
        {
            FilterMode = FilterMode.Bilinear,
            WrapMode = wrap,
        };
        map.Create();
        map.DiscardContents();
        Graphics.SetRenderTarget(map);
        // A new texture's contents are undefined; clearing makes the first step start from still
        // water.
        Graphics.ClearRenderTarget(true, true, Color.Clear);
        Graphics.SetRenderTarget(null);
        return map;
    }

    private static void CollectRenderers(SceneObject sceneObject, List<Renderer> found)
    {
        foreach (var component in sceneObject.Components)
        {
            if (component is Renderer renderer)
                found.Add(renderer);
        }

        foreach (var child in sceneObject.Children)
            CollectRenderers(child, found);
    }
}
