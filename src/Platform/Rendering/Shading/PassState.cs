namespace Platform.Rendering;

/// <summary>Blend factors of the colour blend: result = source x Source + destination x Destination.</summary>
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

/// <summary>Depth comparisons.</summary>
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

/// <summary>The fixed-function state a shader pass draws with.</summary>
public sealed record PassState(
    bool Blend = false,
    BlendFactor Source = BlendFactor.One,
    BlendFactor Destination = BlendFactor.Zero,
    bool ZWrite = true,
    CompareFunction ZTest = CompareFunction.LessEqual,
    CullMode Cull = CullMode.Back)
{
    public static PassState Opaque { get; } = new();
}
