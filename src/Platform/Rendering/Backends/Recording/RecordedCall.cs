namespace Platform.Rendering;

/// <summary>One call the recording backend received.</summary>
public abstract record RecordedCall;

public sealed record RecordedFrameStart(int Width, int Height) : RecordedCall;

public sealed record RecordedFrameEnd : RecordedCall;

/// <summary>A target binding; null colour and depth are the back buffer. <see cref="Colors"/> lists every colour target of a several-target binding.</summary>
public sealed record RecordedSetTarget(RenderTexture? Color, RenderTexture? Depth) : RecordedCall
{
    public bool IsBackBuffer => Color is null && Depth is null;

    public IReadOnlyList<RenderTexture> Colors { get; init; } = Color is null ? [] : [Color];

    public int MipLevel { get; init; }
}

public sealed record RecordedViewport(RectInt Viewport) : RecordedCall;

public sealed record RecordedViewProjection(Matrix4 View, Matrix4 Projection) : RecordedCall;

public sealed record RecordedClear(bool ClearDepth, bool ClearColor, Color Color, float Depth, RenderTexture? Target) : RecordedCall;

/// <summary>A draw with the target it went to and the material's keywords and textures as they were.</summary>
public sealed record RecordedDraw(DrawRequest Request, RenderTexture? Target, IReadOnlyList<string> MaterialKeywords) : RecordedCall
{
    public Material Material => Request.Material;

    public string PassName => Request.Variant.Pass.Name;

    public IReadOnlyList<string> Keywords => Request.Variant.Keywords;

    public int InstanceCount => Request.DrawnInstances;
}

public sealed record RecordedPrepare(ShaderVariant Variant) : RecordedCall;

public sealed record RecordedDiscard(RenderTexture Texture) : RecordedCall;

public sealed record RecordedGenerateMips(RenderTexture Texture) : RecordedCall;

public sealed record RecordedCopy(Texture Source, int SourceMip, RenderTexture Destination, int DestinationMip) : RecordedCall;

public sealed record RecordedSample(string Name, bool Begins) : RecordedCall;
