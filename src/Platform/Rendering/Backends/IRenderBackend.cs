namespace Platform.Rendering;

/// <summary>
/// The seam between the render layer and the GPU: the GL backend draws, the recording backend
/// writes down what it was asked. Targets given as (null, null) are the window's back buffer.
/// All calls come from the main thread, between <see cref="BeginFrame"/> and <see cref="EndFrame"/>
/// or for a one-off blit.
/// </summary>
public interface IRenderBackend : IDisposable
{
    void BeginFrame(int width, int height);

    void EndFrame();

    /// <summary>Starts work outside the frame's rendering (a blit from update code, say).</summary>
    void BeginImmediate();

    /// <summary>Ends it, leaving the window's drawing state as it was before.</summary>
    void EndImmediate();

    /// <summary>Tells the backend the target's contents need not be kept: it is about to be overwritten whole.</summary>
    void DiscardContents(RenderTexture texture);

    /// <summary>Binds a colour target and the target whose depth buffer is used (the same texture, a depth texture or null).</summary>
    void SetRenderTarget(RenderTexture? color, RenderTexture? depth);

    /// <summary>
    /// Binds several colour targets (fragment output i draws into colours[i]) at a mip level, with the
    /// depth buffer of <paramref name="depth"/>; no colours and no depth is the back buffer.
    /// </summary>
    void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth, int mipLevel);

    void SetViewport(RectInt viewport);

    void SetViewProjection(Matrix4 view, Matrix4 projection);

    void Clear(bool clearDepth, bool clearColor, Color color, float depth);

    void Draw(in DrawRequest request);

    /// <summary>Makes the variant ready to draw with (compiles it) ahead of its first draw.</summary>
    void Prepare(ShaderVariant variant);

    void BeginSample(string name);

    void EndSample(string name);

    bool IsCreated(RenderTexture texture);

    void Create(RenderTexture texture);

    /// <summary>Rebuilds the mip levels of a target with mips from its level 0.</summary>
    void GenerateMips(RenderTexture texture);

    /// <summary>Copies a mip level of a texture's GPU side into a level of a target of the same size there (colour to colour, depth to depth).</summary>
    void CopyTexture(Texture source, int sourceMip, RenderTexture destination, int destinationMip);

    /// <summary>Frees the GPU side of a resource; it is made again if the resource is used later.</summary>
    void Release(RenderResource resource);

    /// <summary>The colour of every texel of a mip level, row 0 at the bottom; an sRGB target gives its stored (encoded) values.</summary>
    Color[] ReadPixels(RenderTexture texture, int mipLevel = 0);

    /// <summary>The depth (0 near .. 1 far) of every texel of a target with depth, row 0 at the bottom.</summary>
    float[] ReadDepth(RenderTexture texture);
}
