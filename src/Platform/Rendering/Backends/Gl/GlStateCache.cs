/*
 * Turns a PassState into GL and rlgl calls, and skips them all when both the state and the culling
 * direction equal those last applied. Apply translates the state through the private mapping
 * methods and then remembers it in _current. PrepareClear and RestoreRaylibDefaults change GL
 * behind that memory, so they set _current to null and the next Apply sends everything again. Code
 * that changes the same GL state elsewhere has to call Invalidate before the next Apply.
 */
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>The fixed-function state last set, so that draws with the same pass state change nothing.</summary>
internal sealed class GlStateCache
{
    // rlgl's cull modes.
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;
    private const uint LessEqual = 0x0203;

    private PassState? _current;
    /// <summary>
    /// Kept beside _current because Graphics.InvertCulling is not part of the pass state, yet
    /// decides which faces are culled.
    /// </summary>
    private bool _inverted;
    /// <summary>
    /// The depth mask as SetDepthWrites last set it; PrepareClear reads it to avoid a needless
    /// call.
    /// </summary>
    private bool _depthWrites;

    public void Invalidate() => _current = null;

    public void Apply(PassState state)
    {
        bool inverted = Graphics.InvertCulling;
        // The cheap reference test comes first and == runs only when it fails. A null _current
        // matches no state, which forces a full pass.
        if ((ReferenceEquals(state, _current) || state == _current) && inverted == _inverted)
            return;
        GlNative.SetCapability(GlNative.Blend, state.Blend);
        // Factors and operations have no effect while blending is off, so they keep their old
        // values. Null alpha settings fall back to the colour ones.
        if (state.Blend)
        {
            GlNative.BlendFuncSeparate(Factor(state.Source), Factor(state.Destination), Factor(state.SourceAlpha ?? state.Source), Factor(state.DestinationAlpha ?? state.Destination));
            GlNative.BlendEquationSeparate(Operation(state.ColorOp), Operation(state.AlphaOp ?? state.ColorOp));
        }

        SetDepthWrites(state.ZWrite);
        // GL writes no depth while the depth test is disabled, so the test can be dropped only
        // when the pass writes none either. Always with ZWrite keeps it enabled, with a comparison
        // that passes.
        if (state.ZTest == CompareFunction.Always && !state.ZWrite)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(Compare(state.ZTest));
        }

        var mask = state.ColorMask;
        GlNative.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
        bool offset = state.OffsetFactor != 0 || state.OffsetUnits != 0;
        GlNative.SetCapability(GlNative.PolygonOffsetFill, offset);
        if (offset)
            GlNative.PolygonOffset(state.OffsetFactor, state.OffsetUnits);
        ApplyStencil(state.Stencil);
        GlNative.SetCapability(GlNative.DepthClamp, !state.ZClip);
        ApplyCull(inverted ? Mirrored(state.Cull) : state.Cull);
        _current = state;
        _inverted = inverted;
    }

    /// <summary>Lets clears reach every depth, stencil and colour bit.</summary>
    public void PrepareClear()
    {
        // GL clears obey the write masks, so a mask left by the last pass would keep old values in
        // the buffers.
        if (!_depthWrites)
            SetDepthWrites(true);
        GlNative.StencilMask(0xFF);
        GlNative.ColorMask(true, true, true, true);
        _current = null;
    }

    /// <summary>Puts back what Raylib's own drawing expects.</summary>
    public void RestoreRaylibDefaults()
    {
        GlNative.SetCapability(GlNative.Blend, true);
        // These are the values Factor gives for SrcAlpha and OneMinusSrcAlpha; the equation below
        // is the default of Operation.
        GlNative.BlendFuncSeparate(0x0302, 0x0303, 0x0302, 0x0303);
        GlNative.BlendEquationSeparate(0x8006, 0x8006);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        GlNative.DepthFunc(LessEqual);
        SetDepthWrites(true);
        GlNative.ColorMask(true, true, true, true);
        GlNative.SetCapability(GlNative.PolygonOffsetFill, false);
        GlNative.SetCapability(GlNative.StencilTest, false);
        GlNative.SetCapability(GlNative.DepthClamp, false);
        GlNative.StencilMask(0xFF);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBackFaces);
        _current = null;
    }

    /// <summary>
    /// Mirroring reverses the winding of triangles, so front and back change places while Off stays
    /// Off.
    /// </summary>
    private static CullMode Mirrored(CullMode cull) => cull switch { CullMode.Back => CullMode.Front, CullMode.Front => CullMode.Back, _ => CullMode.Off };

    private static void ApplyCull(CullMode cull)
    {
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
    }

    private static void ApplyStencil(StencilState? stencil)
    {
        // Without a stencil state only the test is switched off; function, operations and write
        // mask keep their last values.
        GlNative.SetCapability(GlNative.StencilTest, stencil is not null);
        if (stencil is not { } s)
            return;
        GlNative.StencilFunc(Compare(s.Compare), s.Reference, (uint)s.ReadMask);
        GlNative.StencilOp(Stencil(s.Fail), Stencil(s.ZFail), Stencil(s.Pass));
        GlNative.StencilMask((uint)s.WriteMask);
    }

    /// <summary>
    /// GL numbers its comparisons consecutively from GL_NEVER, so the sum is right only while
    /// CompareFunction counts in the same order from 0: a value of 3 gives 0x0203, LessEqual.
    /// </summary>
    private static uint Compare(CompareFunction function) => GlNative.Never + (uint)function;

    private static uint Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.DstAlpha => 0x0304,
        _ => 0x0305,
    };

    private static uint Operation(BlendOp op) => op switch
    {
        BlendOp.Subtract => 0x800A,
        BlendOp.ReverseSubtract => 0x800B,
        BlendOp.Min => 0x8007,
        BlendOp.Max => 0x8008,
        _ => 0x8006,
    };

    private static uint Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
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
