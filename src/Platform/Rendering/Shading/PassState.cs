namespace Platform.Rendering;

/// <summary>Blend factors of the colour blend: result = source x Source (op) destination x Destination.</summary>
public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}

/// <summary>How the weighted source and destination are combined.</summary>
public enum BlendOp
{
    Add,
    Subtract,
    ReverseSubtract,
    Min,
    Max,
}

/// <summary>Depth and stencil comparisons.</summary>
public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

/// <summary>Which faces are not drawn; front faces wind clockwise on screen.</summary>
public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>Colour channels a pass writes.</summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = Red | Green | Blue | Alpha,
}

/// <summary>What a stencil test does to the stored value.</summary>
public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}

/// <summary>The stencil test and write of a pass: (stored &amp; ReadMask) compared with (Reference &amp; ReadMask).</summary>
public readonly record struct StencilState(
    int Reference,
    int ReadMask = 255,
    int WriteMask = 255,
    CompareFunction Compare = CompareFunction.Always,
    StencilOp Pass = StencilOp.Keep,
    StencilOp Fail = StencilOp.Keep,
    StencilOp ZFail = StencilOp.Keep);

/// <summary>
/// The fixed-function state a shader pass draws with. Alpha factors and operation default to the
/// colour ones; no <see cref="Stencil"/> means no stencil test.
/// </summary>
public sealed record PassState(
    bool Blend = false,
    BlendFactor Source = BlendFactor.One,
    BlendFactor Destination = BlendFactor.Zero,
    bool ZWrite = true,
    CompareFunction ZTest = CompareFunction.LessEqual,
    CullMode Cull = CullMode.Back)
{
    public static PassState Opaque { get; } = new();

    public BlendFactor? SourceAlpha { get; init; }

    public BlendFactor? DestinationAlpha { get; init; }

    public BlendOp ColorOp { get; init; }

    public BlendOp? AlphaOp { get; init; }

    public ColorWriteMask ColorMask { get; init; } = ColorWriteMask.All;

    /// <summary>Depth offset: factor times the polygon's depth slope plus units times the smallest depth step.</summary>
    public float OffsetFactor { get; init; }

    public float OffsetUnits { get; init; }

    public StencilState? Stencil { get; init; }

    /// <summary>Whether geometry beyond the near and far planes is clipped; off clamps its depth instead (shadow casters behind the light's near plane still cast).</summary>
    public bool ZClip { get; init; } = true;
}
