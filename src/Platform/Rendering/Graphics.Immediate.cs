namespace Platform.Rendering;

/// <summary>
/// Work done at once rather than by a camera: blits, command buffers, clears and quads into the
/// active render target. Outside the frame's rendering each call leaves the window's state as it
/// found it, so update code (an FFT step, say) may render between frames.
/// </summary>
public static partial class Graphics
{
    private static bool s_inFrame;
    private static RenderTexture? s_active;
    private static int s_activeMip;

    /// <summary>The target that immediate clears, command buffers and quads draw into; null is the window.</summary>
    public static RenderTexture? ActiveRenderTarget
    {
        get => s_active is { IsDestroyed: false } ? s_active : null;
        set => SetRenderTarget(value);
    }

    /// <summary>Makes the texture (null: the window) the active target, at a mip level.</summary>
    public static void SetRenderTarget(RenderTexture? target, int mipLevel = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(mipLevel);
        s_active = target;
        s_activeMip = target is null ? 0 : Math.Min(mipLevel, target.Descriptor.MipCount - 1);
        if (s_inFrame)
            BindActive();
    }

    /// <summary>Clears the active target's depth (with its stencil) and colour.</summary>
    public static void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        RunImmediate(() => Backend.Clear(clearDepth, clearColor, backgroundColor, depth));

    /// <summary>Runs the command buffer now; it starts on the active target.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        RunImmediate(() => Pipeline.Context.ExecuteCommandBuffer(buffer));
    }

    /// <summary>
    /// Draws <paramref name="source"/> (none: the material's own "_MainTex" stays) into the
    /// destination (null: the window) with a material's pass (-1: all), or copies it without
    /// material. The material gets "_MainTex_TexelSize" = (1/width, 1/height, width, height) of the source.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (source is null && material is null)
            throw new ArgumentException("A blit without source needs a material.", nameof(material));
        RunImmediate(() => Pipeline.Context.Blit(source, destination, material, pass));
    }

    /// <summary>
    /// Draws a quad over the whole active target with an orthographic projection of 0..1 in x and y
    /// (uv 0..1), so shaders that transform their vertices see the target's unit square.
    /// </summary>
    public static void DrawOrthographicQuad(Material material, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(material);
        RunImmediate(() =>
        {
            var context = Pipeline.Context;
            context.SetViewProjection(Matrix4.Identity, Matrix4.Ortho(0, 1, 0, 1, -1, 1));
            context.DrawPass(UnitQuad.Mesh, 0, Matrix4.Identity, material, pass, null, null);
        });
    }

    private static void BindActive()
    {
        var active = ActiveRenderTarget;
        if (active is null)
            Pipeline.Context.SetTarget(null, null);
        else
            Pipeline.Context.SetTargets([active], active.Descriptor.HasDepth ? active : null, s_activeMip);
    }

    private static void RunImmediate(Action work)
    {
        if (s_inFrame)
        {
            work();
            return;
        }

        var backend = Backend;
        backend.BeginImmediate();
        try
        {
            BindActive();
            work();
        }
        finally
        {
            backend.EndImmediate();
        }
    }
}
