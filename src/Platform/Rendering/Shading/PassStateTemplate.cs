namespace Platform.Rendering;

/// <summary>A render-state value of a pass that a directive may take from a material property ("[_Name]").</summary>
internal enum StateField
{
    Source,
    Destination,
    SourceAlpha,
    DestinationAlpha,
    ColorOp,
    AlphaOp,
    ZWrite,
    ZClip,
    ZTest,
    Cull,
    ColorMask,
    OffsetFactor,
    OffsetUnits,
    StencilReference,
    StencilReadMask,
    StencilWriteMask,
    StencilCompare,
    StencilPass,
    StencilFail,
    StencilZFail,
}

/// <summary>
/// A pass's state as its directives give it: constants, and fields bound to material properties,
/// whose float values are read as the enumerations' numbers (0/1 for switches) when a material draws.
/// </summary>
internal sealed class PassStateTemplate(PassState constant, IReadOnlyList<(StateField Field, int PropertyId)> bindings)
{
    public PassState Constant { get; } = constant;

    public IReadOnlyList<(StateField Field, int PropertyId)> Bindings { get; } = bindings;

    /// <summary>The state with the bound fields taken from the material; unset properties keep the constant.</summary>
    public PassState Resolve(Material material)
    {
        var state = Constant;
        foreach (var (field, id) in Bindings)
        {
            if (material.Properties.TryGet(id, out var value))
                state = Apply(state, field, value.Float);
        }

        return state;
    }

    public static PassState Apply(PassState s, StateField field, float v) => field switch
    {
        StateField.Source => s with { Source = ToEnum<BlendFactor>(v) },
        StateField.Destination => s with { Destination = ToEnum<BlendFactor>(v) },
        StateField.SourceAlpha => s with { SourceAlpha = ToEnum<BlendFactor>(v) },
        StateField.DestinationAlpha => s with { DestinationAlpha = ToEnum<BlendFactor>(v) },
        StateField.ColorOp => s with { ColorOp = ToEnum<BlendOp>(v) },
        StateField.AlphaOp => s with { AlphaOp = ToEnum<BlendOp>(v) },
        StateField.ZWrite => s with { ZWrite = v != 0 },
        StateField.ZClip => s with { ZClip = v != 0 },
        StateField.ZTest => s with { ZTest = ToEnum<CompareFunction>(v) },
        StateField.Cull => s with { Cull = ToEnum<CullMode>(v) },
        StateField.ColorMask => s with { ColorMask = (ColorWriteMask)((int)v & (int)ColorWriteMask.All) },
        StateField.OffsetFactor => s with { OffsetFactor = v },
        StateField.OffsetUnits => s with { OffsetUnits = v },
        StateField.StencilReference => s with { Stencil = StencilOf(s) with { Reference = (int)v & 255 } },
        StateField.StencilReadMask => s with { Stencil = StencilOf(s) with { ReadMask = (int)v & 255 } },
        StateField.StencilWriteMask => s with { Stencil = StencilOf(s) with { WriteMask = (int)v & 255 } },
        StateField.StencilCompare => s with { Stencil = StencilOf(s) with { Compare = ToEnum<CompareFunction>(v) } },
        StateField.StencilPass => s with { Stencil = StencilOf(s) with { Pass = ToEnum<StencilOp>(v) } },
        StateField.StencilFail => s with { Stencil = StencilOf(s) with { Fail = ToEnum<StencilOp>(v) } },
        _ => s with { Stencil = StencilOf(s) with { ZFail = ToEnum<StencilOp>(v) } },
    };

    private static StencilState StencilOf(PassState state) => state.Stencil ?? new StencilState(0);

    // A number outside the enumeration falls back to its first member rather than to an undefined state.
    private static T ToEnum<T>(float value)
        where T : struct, Enum
    {
        var candidate = (T)Enum.ToObject(typeof(T), (int)value);
        return Enum.IsDefined(candidate) ? candidate : default;
    }
}
