/*
 * Appends one record per frame, target, state, draw, copy and sample call to a single list, so the
 * list keeps the order in which the calls came in. Binding a target also updates the remembered
 * target, which later draws and clears store in their records, so a test can tell where each one
 * went. Creating and releasing resources stays out of that list: both update the set of created
 * textures or the list of releases instead. Reading pixels or depth throws.
 */
namespace Platform.Rendering;

/// <summary>
/// A backend without GPU: it writes down every call so that logic tests can read what the passes
/// asked for. Render textures count as created once used.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<RecordedCall> _calls = [];
    private readonly HashSet<RenderTexture> _created = [];
    /// <summary>
    /// The first colour target bound last, or the depth target when there was no colour; null once
    /// a frame or immediate work begins or immediate work ends.
    /// </summary>
    private RenderTexture? _target;

    public IReadOnlyList<RecordedCall> Calls => _calls;

    public List<RenderResource> Released { get; } = [];

    public IEnumerable<RecordedDraw> Draws => _calls.OfType<RecordedDraw>();

    public void Reset()
    {
        // Only calls and releases are forgotten. Created textures and the bound target survive, so
        // a draw right after this still records that target.
        _calls.Clear();
        Released.Clear();
    }

    /// <summary>The calls between the start and the end of the first sample of that name.</summary>
    public IReadOnlyList<RecordedCall> CallsInSample(string name)
    {
        int start = _calls.FindIndex(c => c is RecordedSample { Begins: true } s && s.Name == name);
        if (start < 0)
            return [];
        // With the start at index 2 and the end at 5, the result is calls 3 and 4; without an end
        // it runs to the last call. A nested sample of the same name cuts it short, as the first
        // end found counts.
        int end = _calls.FindIndex(start + 1, c => c is RecordedSample { Begins: false } s && s.Name == name);
        return _calls.GetRange(start + 1, (end < 0 ? _calls.Count : end) - start - 1);
    }

    public void BeginFrame(int width, int height)
    {
        _target = null;
        _calls.Add(new RecordedFrameStart(width, height));
    }

    public void EndFrame() => _calls.Add(new RecordedFrameEnd());

    public void BeginImmediate() => _target = null;

    public void EndImmediate() => _target = null;

    public void DiscardContents(RenderTexture texture) => _calls.Add(new RecordedDiscard(texture));

    public void GenerateMips(RenderTexture texture) => _calls.Add(new RecordedGenerateMips(texture));

    public void CopyTexture(Texture source, int sourceMip, RenderTexture destination, int destinationMip) =>
        _calls.Add(new RecordedCopy(source, sourceMip, destination, destinationMip));

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth)
    {
        _target = color ?? depth;
        MarkCreated(color);
        MarkCreated(depth);
        _calls.Add(new RecordedSetTarget(color, depth));
    }

    public void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth, int mipLevel)
    {
        var first = colors.Length > 0 ? colors[0] : null;
        // Draws and clears store a single target, so the first colour stands for the set.
        _target = first ?? depth;
        foreach (var color in colors)
            MarkCreated(color);
        MarkCreated(depth);
        _calls.Add(new RecordedSetTarget(first, depth) { Colors = colors.ToArray(), MipLevel = mipLevel });
    }

    public void SetViewport(RectInt viewport) => _calls.Add(new RecordedViewport(viewport));

    public void SetViewProjection(Matrix4 view, Matrix4 projection) => _calls.Add(new RecordedViewProjection(view, projection));

    public void Clear(bool clearDepth, bool clearColor, Color color, float depth) =>
        _calls.Add(new RecordedClear(clearDepth, clearColor, color, depth, _target));

    public void Draw(in DrawRequest request) =>
        _calls.Add(new RecordedDraw(request, _target, request.Material.ShaderKeywords));

    public void Prepare(ShaderVariant variant) => _calls.Add(new RecordedPrepare(variant));

    public void BeginSample(string name) => _calls.Add(new RecordedSample(name, true));

    public void EndSample(string name) => _calls.Add(new RecordedSample(name, false));

    public bool IsCreated(RenderTexture texture) => _created.Contains(texture);

    public void Create(RenderTexture texture) => _created.Add(texture);

    public void Release(RenderResource resource)
    {
        // Other resources have no created state and are only listed.
        if (resource is RenderTexture texture)
            _created.Remove(texture);
        Released.Add(resource);
    }

    public Color[] ReadPixels(RenderTexture texture, int mipLevel = 0) => throw new NotSupportedException("The recording backend keeps no pixels.");

    public float[] ReadDepth(RenderTexture texture) => throw new NotSupportedException("The recording backend keeps no depth.");

    public void Dispose()
    {
    }

    private void MarkCreated(RenderTexture? texture)
    {
        if (texture is not null)
            _created.Add(texture);
    }
}
