using Raylib_cs;

namespace Platform.Rendering;

/// <summary>The blend, depth and cull state last set, so that draws with the same pass state change nothing.</summary>
internal sealed class GlStateCache
{
    // rlgl's cull modes.
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;
    private const uint LessEqual = 0x0203;

    private PassState? _current;
    private bool _inverted;
    private bool _depthWrites;

    public void Invalidate() => _current = null;

    public void Apply(PassState state)
    {
        bool inverted = Graphics.InvertCulling;
        if ((ReferenceEquals(state, _current) || state == _current) && inverted == _inverted)
            return;
        if (state.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(Factor(state.Source), Factor(state.Destination), Rlgl.FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        SetDepthWrites(state.ZWrite);
        if (state.ZTest == CompareFunction.Always && !state.ZWrite)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(GlNative.Never + (uint)state.ZTest);
        }

        var cull = !inverted ? state.Cull : state.Cull switch { CullMode.Back => CullMode.Front, CullMode.Front => CullMode.Back, _ => CullMode.Off };
        switch (cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Back:
                // Front faces wind clockwise on screen, which GL calls its back faces.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFrontFaces);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullBackFaces);
                break;
        }

        _current = state;
        _inverted = inverted;
    }

    public void ForceDepthWrites()
    {
        if (!_depthWrites)
            SetDepthWrites(true);
        _current = null;
    }

    /// <summary>Puts back what Raylib's own drawing expects.</summary>
    public void RestoreRaylibDefaults()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        GlNative.DepthFunc(LessEqual);
        SetDepthWrites(true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBackFaces);
        _current = null;
    }

    private static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        _ => Rlgl.ONE_MINUS_DST_ALPHA,
    };

    private void SetDepthWrites(bool on)
    {
        if (on)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        _depthWrites = on;
    }
}
