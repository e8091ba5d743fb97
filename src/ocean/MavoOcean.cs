using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The ocean at the centre of the water: wave settings turned into 16 Gerstner waves (for the
/// surface shaders through the global "waveData" array and for the CPU sampling), the wave clock
/// <see cref="gTime"/>, the registry of surface grids, and the GPU FFT that makes the detail map
/// every grid samples (the other half of this class). One ocean is active at a time. Main thread only.
/// </summary>
public partial class MavoOcean : Component
{
    public const float twoPI = 6.283185f;
    public const float WAVE_KM = 370f;
    public const float WAVE_CM = 0.23f;
    public const bool needRT = true;

    /// <summary>Names of the profiler sections of the frame's FFT step and of its CPU sampling step.</summary>
    public const string FftSampleName = "Ocean FFT";
    public const string SamplingSampleName = "Ocean sampling";

    /// <summary>Length of the wave clock's range: <see cref="gTime"/> bounces between 0 and this.</summary>
    public const float WaveClockRange = 10000f;

    private static readonly int WaveDataId = Shader.PropertyToID("waveData");
    private static readonly int WaveTimeId = Shader.PropertyToID("_WaveTime");
    private static readonly int ChoppinessId = Shader.PropertyToID("_Choppiness");
    private static readonly int WorldLightPosId = Shader.PropertyToID("_WorldLightPos");
    private static readonly int SpecularColorId = Shader.PropertyToID("_SpecularColor");

    // The running total of wave time; gTime is its ping-pong, so the clock never sticks at an end.
    private static double s_waveClock;

    public MavoReflection? reflection;
    public MavoEnvParameters envParam = new();

    /// <summary>The active ocean.</summary>
    public static MavoOcean? instance;

    // Last applied copy of basicWaves, for change detection.
    public float amplitude = 0.5f;
    public float direction = 0.1f;
    public float wavelength = 2f;
    public float choppiness = 1.5f;

    public BasicWaves basicWaves = new();
    public MavoFFTParameters detailWaves = new();

    /// <summary>Time scale of all waves.</summary>
    public float uniWaveSpeed = 1f;

    public int randomSeed;

    public MavoNormalGrid? mainPGrid;

    /// <summary>Not read.</summary>
    public bool debug;

    /// <summary>Height of the ocean plane in world units; the grids write it every frame.</summary>
    public static float oceanheight;

    /// <summary>Wave time in seconds, between 0 and <see cref="WaveClockRange"/>.</summary>
    public static float gTime;

    /// <summary>The 16 Gerstner waves (run-time only).</summary>
    public Wave[]? _waves;

    /// <summary>The shader copy of <see cref="_waves"/>.</summary>
    public Vector4[] waveData = new Vector4[BasicWaves.numWaves];

    // Registered grids in registration order; each at most once.
    private readonly List<MavoNormalGrid> _grids = [];

    public IReadOnlyList<MavoNormalGrid> grids => _grids;

    /// <summary>The scene's sun: the light the ocean uses when the settings name none.</summary>
    private static Light? SceneSun => Light.Main;

    /// <summary>The engine's smoothed frame time, in seconds.</summary>
    private static float SmoothedFrameTime => Time.SmoothDeltaTime;

    /// <summary>Rebuilds the 16 waves from <see cref="basicWaves"/> and <see cref="randomSeed"/>; the engine's random state is left as it was.</summary>
    public void SetupWaves()
    {
        var saved = SeededRandom.State;
        SeededRandom.InitState(randomSeed);
        float a = basicWaves.amplitude, d = basicWaves.direction, l = basicWaves.wavelength;
        var waves = new Wave[BasicWaves.numWaves];
        for (int i = 0; i < waves.Length; i++)
        {
            float p = float.Lerp(0.5f, 1.5f, i * 0.0625f);
            float r1 = SeededRandom.Range(0.8f, 1.2f);
            float r2 = SeededRandom.Range(-45f, 45f);
            float r3 = SeededRandom.Range(0.6f, 1.4f);
            float angle = (d + r2) * (MathF.PI / 180f);
            waves[i] = new Wave
            {
                amplitude = a * p * r1,
                direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle)),
                wavelength = l * p * r3,
                choppiness = basicWaves.choppiness,
            };
            SeededRandom.InitState(randomSeed + i + 1);
        }

        _waves = waves;
        SeededRandom.State = saved;
    }

    /// <summary>The waves as (amplitude, direction x, wavelength, direction y), one vector per wave.</summary>
    public Vector4[] GetWaveData()
    {
        var waves = _waves ?? [];
        for (int i = 0; i < waveData.Length; i++)
        {
            var w = i < waves.Length ? waves[i] : default;
            waveData[i] = new Vector4(w.amplitude, w.direction.X, w.wavelength, w.direction.Y);
        }

        return waveData;
    }

    /// <summary>Applies changed settings: the basic waves always, then at most one FFT setting per call.</summary>
    public void CheckParams()
    {
        if (basicWaves.amplitude != amplitude || basicWaves.direction != direction || basicWaves.wavelength != wavelength || basicWaves.choppiness != choppiness)
        {
            SetupWaves();
            (amplitude, direction, wavelength, choppiness) = (basicWaves.amplitude, basicWaves.direction, basicWaves.wavelength, basicWaves.choppiness);
            GerstnerWavesJobs.RefreshWaves(_waves!);
            bChangeBuffer = true;
        }

        if ((int)detailWaves.fftresolution != m_fftresolution)
        {
            m_fftresolution = (int)detailWaves.fftresolution;
            RelBuffer();
            GenBuffer();
            bChangeBuffer = true;
            return;
        }

        float size = NormalizeWorldSize();
        if (size != m_worldfftSize)
        {
            m_worldfftSize = size;
            m_inverseWorldSizes = InverseWorldSizes(size);
            bChangeBuffer = true;
        }
        else if (detailWaves.windSpeed != m_windSpeed)
        {
            m_windSpeed = detailWaves.windSpeed;
            bChangeBuffer = true;
        }
        else if (detailWaves.waveAmp != m_waveAmp)
        {
            m_waveAmp = detailWaves.waveAmp;
            bChangeBuffer = true;
        }
        else if (detailWaves.waveFlow != m_waveDirFlow)
        {
            m_waveDirFlow = detailWaves.waveFlow;
            bChangeBuffer = true;
        }
    }

    /// <summary>Pushes the reflection switch and the light into a grid material.</summary>
    public void UpdateMaterial(Material? material)
    {
        if (material is not { IsDestroyed: false })
            return;
        if (reflection)
            material.SetKeyword("_SSREFLECTION_ON", reflection!.m_settings.m_SSR);
        var light = envParam.sunLight is { } own && own ? own : SceneSun;
        if (light is null)
        {
            material.SetColor(SpecularColorId, Color.Black);
            return;
        }

        var transform = light.Owner.Transform;
        var position = light.Type == LightType.Point ? transform.Position : transform.Forward * -10000f;
        material.SetVector(WorldLightPosId, new Vector4(position, 0));
        material.SetColor(SpecularColorId, light.Color * light.Intensity);
    }

    public void AddPG(MavoNormalGrid? grid)
    {
        if (!grid || _grids.Contains(grid!))
            return;
        UpdateMaterial(grid!.oceanMaterial);
        _grids.Add(grid);
    }

    public void RemovePG(MavoNormalGrid? grid)
    {
        if (grid is not null)
            _grids.Remove(grid);
    }

    /// <summary>Asks the pipeline for the opaque and depth textures the water shaders may read (the grid is not used).</summary>
    public void CheckDepth(MavoNormalGrid? grid)
    {
        var asset = Graphics.PipelineAsset;
        asset.SupportsCameraOpaqueTexture = true;
        asset.SupportsCameraDepthTexture = true;
    }

    /// <summary>Ping-pong of <paramref name="t"/> over [0, <paramref name="length"/>].</summary>
    internal static float PingPong(double t, float length)
    {
        double m = t % (2.0 * length);
        if (m < 0)
            m += 2.0 * length;
        return (float)(length - Math.Abs(m - length));
    }

    /// <summary>Advances the wave clock by one frame of <paramref name="frameTime"/> seconds.</summary>
    internal void AdvanceClock(float frameTime)
    {
        s_waveClock += MathF.Min(frameTime, 1f) * uniWaveSpeed;
        gTime = PingPong(s_waveClock, WaveClockRange);
    }

    internal static void ResetClock()
    {
        s_waveClock = 0;
        gTime = 0;
    }

    protected override void Awake()
    {
        if (CheckInstance(true))
        {
            CheckRT();
            GenAllMaterial();
        }

        ResetClock();
    }

    protected override void OnEnable()
    {
        CheckInstance(true);
        SetupWaves();
    }

    protected override void Start()
    {
        CheckInstance(true);
        SetupWaves();
        m_fftresolution = (int)detailWaves.fftresolution;
        m_worldfftSize = NormalizeWorldSize();
        m_windSpeed = detailWaves.windSpeed;
        m_waveAmp = detailWaves.waveAmp;
        m_waveDirFlow = detailWaves.waveFlow;
        m_inverseWorldSizes = InverseWorldSizes(m_worldfftSize);
        GenBuffer();
    }

    protected override void Update()
    {
        if (!CheckInstance(false))
        {
            foreach (var grid in _grids)
            {
                if (grid)
                    grid.Enabled = false;
            }

            return;
        }

        foreach (var grid in _grids)
        {
            if (grid)
                grid.Enabled = grid.Owner.ActiveSelf;
        }

        AdvanceClock(SmoothedFrameTime);
        CheckParams();
        mainPGrid = FindMainPGrid();
        if (mainPGrid)
            UpdateMainGrid();
    }

    protected override void LateUpdate()
    {
        // Before any other check: the height job runs even when this is not the active ocean.
        using (Profiler.Sample(SamplingSampleName))
            GerstnerWavesJobs.UpdateHeights();
        if (!CheckInstance(false))
            return;
        foreach (var grid in _grids.ToArray())
        {
            if (grid)
                grid.SetupMaterial(m_map0, m_worldfftSize * 0.5f);
        }

        if (CheckLostTexture())
        {
            using (Profiler.Sample(FftSampleName))
                PhysicsUpdate();
        }
    }

    protected override void OnDisable()
    {
        GerstnerWavesJobs.Cleanup();
        if (reflection)
            reflection!.Enabled = false;
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void OnDestroy()
    {
        RelBuffer();
        ResetClock();
        DestroyAllMaterial();
        mainPGrid = null;
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private static Vector2 InverseWorldSizes(float size) => new(1f / (size * 3.236068f), 1f / size);

    private bool CheckInstance(bool force)
    {
        if (!instance || force)
            instance = this;
        if (!reflection)
            reflection = Owner.GetComponent<MavoReflection>();
        if (reflection)
            reflection!.Enabled = ReferenceEquals(instance, this);
        return ReferenceEquals(instance, this);
    }

    private float NormalizeWorldSize()
    {
        detailWaves.worldSize = MathF.Max(1f, detailWaves.worldSize);
        return detailWaves.worldSize * m_fftresolution * 0.0078125f;
    }

    private MavoNormalGrid? FindMainPGrid() => _grids.Count > 0 ? _grids[0] : null;

    private void UpdateMainGrid()
    {
        UpdateMaterial(mainPGrid!.oceanMaterial);
        Shader.SetGlobalVectorArray(WaveDataId, GetWaveData());
        Shader.SetGlobalFloat(WaveTimeId, gTime);
        Shader.SetGlobalFloat(ChoppinessId, basicWaves.choppiness);
        GerstnerWavesJobs.Init();
        CheckDepth(mainPGrid);
    }
}
