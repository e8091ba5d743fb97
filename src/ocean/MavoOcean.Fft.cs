using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// The GPU half of the ocean: the half-float targets, the butterfly tables and the three FFT
/// materials. Even frames draw the time-dependent spectrum and run the horizontal butterfly passes,
/// odd frames the vertical ones and copy the result into <see cref="m_map0"/>: (height, x and z
/// displacement) per texel.
/// </summary>
public partial class MavoOcean
{
    public const string SpectrumShaderName = "KespOcean/SpectrumFragment_L";
    public const string FourierShaderName = "KespOcean/Fourier_L";
    public const string InitialSpectrumShaderName = "KespOcean/InitialSpectrum";

    private static readonly int SpectrumId = Shader.PropertyToID("_Spectrum01");
    private static readonly int OffsetId = Shader.PropertyToID("_Offset");
    private static readonly int InverseGridSizesId = Shader.PropertyToID("_InverseGridSizes");
    private static readonly int TId = Shader.PropertyToID("_T");
    private static readonly int ButterflyId = Shader.PropertyToID("_ButterFlyLookUp");
    private static readonly int ReadBufferId = Shader.PropertyToID("_ReadBuffer0");

    /// <summary>Scratch of <see cref="BlurTapCone"/>.</summary>
    public static readonly Vector2[] blurOffsets = new Vector2[4];

    public bool usemips = true;
    public int m_fftresolution = 128;
    public int m_anisoLevel = 2;
    public float m_offset;
    public float m_worldfftSize = 20f;
    public Vector2 m_inverseWorldSizes;
    public float m_windSpeed = 8f;
    public float m_waveAmp = 1f;
    public float m_waveDirFlow;

    public RenderTexture? m_map0;
    public RenderTexture? m_spectrum01;
    public RenderTexture?[]? m_fourierBuffer0;

    public MavoShaderPack shaderPack = new();
    public Material? matSpectrum_l;
    public Material? matFourier_l;
    public Material? matIspectrum;

    public bool supportRT;
    public int m_passes;
    public Texture2D[]? m_butterflyLookupTable;

    /// <summary>Step counter of the butterfly passes over a frame pair.</summary>
    public int pj;

    /// <summary>The initial spectrum must be drawn again.</summary>
    public bool bChangeBuffer;

    // The render textures in creation order, and the node whose texture is checked next for loss.
    private readonly LinkedList<RenderTexture> m_queueRTs = new();
    private LinkedListNode<RenderTexture>? m_queueNode;

    /// <summary>The render textures in creation order.</summary>
    public IReadOnlyCollection<RenderTexture> RenderTextures => m_queueRTs;

    /// <summary>Draws <paramref name="src"/> (none: black) into <paramref name="dst"/> with every pass of the material; without material a plain copy.</summary>
    public static void Blit(Texture? src, RenderTexture? dst, Material? mat) => Blit(src, dst, mat, -1);

    /// <summary>Draws <paramref name="src"/> (none: black) into <paramref name="dst"/> with one shader pass; without material a plain copy.</summary>
    public static void Blit(Texture? src, RenderTexture? dst, Material? mat, int pass)
    {
        if (dst is null)
            return;
        dst.DiscardContents();
        if (mat is not null)
            Graphics.Blit(src, dst, mat, pass);
        else if (src is not null)
            Graphics.Blit(src, dst);
    }

    /// <summary>Four-tap blur of <paramref name="src"/> into <paramref name="dst"/>, the taps <paramref name="blurSpread"/> + 0.1 texels out on the diagonals.</summary>
    public static void BlurTapCone(Texture? src, RenderTexture? dst, Material? mat, float blurSpread)
    {
        if (dst is null || mat is null)
            return;
        float s = blurSpread + 0.1f;
        blurOffsets[0] = new Vector2(-s, -s);
        blurOffsets[1] = new Vector2(-s, s);
        blurOffsets[2] = new Vector2(s, s);
        blurOffsets[3] = new Vector2(s, -s);
        mat.SetVectorArray("_BlurOffsets", [.. blurOffsets.Select(o => new Vector4(o, 0, 0))]);
        Blit(src, dst, mat);
    }

    /// <summary>Whether the device renders into the needed targets: the GL 3.3 core profile always renders into depth and half-float targets.</summary>
    public void CheckRT() => supportRT = true;

    public void GenAllMaterial()
    {
        matSpectrum_l = CreateMaterial(ref shaderPack.spectruml_l, SpectrumShaderName);
        matFourier_l = CreateMaterial(ref shaderPack.fourier_l, FourierShaderName);
        matIspectrum = CreateMaterial(ref shaderPack.ispectrum, InitialSpectrumShaderName);
    }

    public void DestroyAllMaterial()
    {
        matSpectrum_l?.DestroyImmediate();
        matFourier_l?.DestroyImmediate();
        matIspectrum?.DestroyImmediate();
        (matSpectrum_l, matFourier_l, matIspectrum) = (null, null, null);
    }

    /// <summary>Marks the spectrum for redrawing; with <paramref name="bReGen"/> every buffer is rebuilt first.</summary>
    public void ForceReload(bool bReGen)
    {
        if (bReGen)
        {
            RelBuffer();
            GenBuffer();
        }

        bChangeBuffer = true;
    }

    /// <summary>The number of butterfly passes of an FFT of size <paramref name="size"/>: its exact base-2 logarithm.</summary>
    internal static int PassCount(int size) => BitOperations.Log2((uint)size);

    private static Material? CreateMaterial(ref Shader? shader, string name)
    {
        if (shader is null)
        {
            Log.Warning("ShaderName: " + name + " is missing, would find the shader, then please save MavoOcean prefab.");
            shader = Shader.Find(name);
        }

        if (shader is null)
        {
            Log.Error("MavoOcean CreateMaterial Failed.");
            return null;
        }

        return new Material(shader) { HideFlags = HideFlags.DontSave };
    }

    private void GenBuffer()
    {
        m_queueRTs.Clear();
        m_queueNode = null;
        if (!supportRT)
            return;
        int n = m_fftresolution;
        m_passes = PassCount(n);
        m_butterflyLookupTable = new Texture2D[m_passes];
        m_map0 = CreateTarget("MavoOcean Map0", n, FilterMode.Trilinear, usemips);
        m_map0.AnisoLevel = m_anisoLevel;
        m_spectrum01 = CreateTarget("MavoOcean Spectrum01", n, FilterMode.Point, mips: false);
        m_fourierBuffer0 = new RenderTexture?[2];
        for (int i = 0; i < m_fourierBuffer0.Length; i++)
            m_fourierBuffer0[i] ??= CreateTarget($"MavoOcean Fourier{i}", n, FilterMode.Point, mips: false);
        ComputeButterflyLookupTable();
        bChangeBuffer = true;
        m_offset = 0.5f / n;
    }

    private RenderTexture CreateTarget(string name, int size, FilterMode filter, bool mips)
    {
        var descriptor = new RenderTextureDescriptor(size, size, RenderTextureFormat.ARGBHalf, 0) { UseMipMap = mips, AutoGenerateMips = mips };
        var target = new RenderTexture(descriptor) { Name = name, HideFlags = HideFlags.DontSave, FilterMode = filter, WrapMode = TextureWrapMode.Repeat };
        target.Create();
        m_queueRTs.AddLast(target);
        return target;
    }

    private void RelBuffer()
    {
        Graphics.ActiveRenderTarget = null;
        Release(ref m_map0);
        Release(ref m_spectrum01);
        if (m_fourierBuffer0 is not null)
        {
            for (int i = 0; i < m_fourierBuffer0.Length; i++)
                Release(ref m_fourierBuffer0[i]);
            m_fourierBuffer0 = null;
        }

        if (m_butterflyLookupTable is not null)
        {
            foreach (var table in m_butterflyLookupTable)
                table?.DestroyImmediate();
            m_butterflyLookupTable = null;
        }

        m_queueRTs.Clear();
        m_queueNode = null;
    }

    private static void Release(ref RenderTexture? target)
    {
        if (target is null)
            return;
        target.Release();
        target.DestroyImmediate();
        target = null;
    }

    private void ComputeButterflyLookupTable()
    {
        var tables = ButterflyTable.Compute(m_fftresolution);
        for (int p = 0; p < tables.Length; p++)
        {
            var texture = Make1DTex(p);
            texture.SetPixels(tables[p]);
            texture.Apply();
            m_butterflyLookupTable![p] = texture;
        }
    }

    private Texture2D Make1DTex(int pass) => new(m_fftresolution, 1, TextureFormat.RGBA32, mipChain: false)
    {
        Name = $"MavoOcean Butterfly{pass}",
        HideFlags = HideFlags.DontSave,
        FilterMode = FilterMode.Point,
        WrapMode = TextureWrapMode.Clamp,
    };

    internal void GenerateWavesSpectrum()
    {
        var material = matIspectrum!;
        material.SetFloat("Omega", MavoFFTParameters.Omega);
        material.SetFloat("windSpeed", detailWaves.windSpeed);
        material.SetFloat("waveDirFlow", detailWaves.waveFlow);
        material.SetFloat("waveAngle", basicWaves.direction);
        material.SetFloat("waveAmp", detailWaves.waveAmp);
        material.SetFloat("fftresolution", m_fftresolution);
        float x = m_inverseWorldSizes.X, y = m_inverseWorldSizes.Y;
        material.SetVector("sampleFFTSize", new Vector4(twoPI * y, twoPI * x, twoPI * y, twoPI * y));
        Blit(null, m_spectrum01, material);
    }

    internal void InitWaveSpectrum(float t)
    {
        var material = matSpectrum_l!;
        int n = m_fftresolution;
        material.SetTexture(SpectrumId, m_spectrum01);
        material.SetVector(OffsetId, new Vector4(m_offset * detailWaves.distort.X, m_offset * detailWaves.distort.Y, 0, 0));
        material.SetVector(InverseGridSizesId, new Vector4(n * twoPI * m_inverseWorldSizes.X, n * twoPI * m_inverseWorldSizes.Y, 0, 0));
        material.SetFloat(TId, t);
        Blit(null, m_fourierBuffer0![1], material, 0);
    }

    internal void PeformFFT(RenderTexture?[] buffers, int c)
    {
        if (c == 0)
            pj = 0;
        var material = matFourier_l!;
        for (int i = 0; i < m_passes; i++)
        {
            material.SetTexture(ButterflyId, m_butterflyLookupTable![i]);
            material.SetTexture(ReadBufferId, buffers[(pj + 1) % 2]);
            Blit(null, buffers[pj % 2], material, c);
            pj++;
        }
    }

    /// <summary>The lost-texture check: one texture per frame, in creation order. False when the FFT step is skipped this frame.</summary>
    private bool CheckLostTexture()
    {
        if (m_queueNode is not null)
        {
            if (m_queueNode.Value is { IsDestroyed: false } texture && !texture.IsCreated)
            {
                if (Application.IsPlaying)
                {
                    RelBuffer();
                    GenBuffer();
                    bChangeBuffer = true;
                }

                m_queueNode = null;
                return false;
            }

            m_queueNode = m_queueNode.Next;
        }

        m_queueNode ??= m_queueRTs.First;
        return true;
    }

    private void PhysicsUpdate()
    {
        CheckParams();
        if (!matSpectrum_l || !matFourier_l || !matIspectrum || m_fourierBuffer0 is null)
            return;
        if (bChangeBuffer)
        {
            GenerateWavesSpectrum();
            matSpectrum_l!.SetTexture(SpectrumId, m_spectrum01);
            bChangeBuffer = false;
        }

        if (m_fourierBuffer0.Length == 0)
        {
            RelBuffer();
            GenBuffer();
            bChangeBuffer = true;
            return;
        }

        if (Time.FrameCount % 2 == 0)
        {
            InitWaveSpectrum(gTime);
            PeformFFT(m_fourierBuffer0, 0);
        }
        else
        {
            PeformFFT(m_fourierBuffer0, 1);
            Blit(m_fourierBuffer0[1], m_map0, null);
        }
    }
}
