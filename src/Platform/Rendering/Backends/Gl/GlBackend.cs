/*
 * Turns draw requests, clears, copies and read-backs into GL calls, with helpers owning textures,
 * meshes, cached state and compiled programs. A frame goes from BeginFrame through target and view
 * changes to Clear and Draw, and EndFrame hands the context back. Draw looks up or compiles the
 * variant's program, applies the render state, lets BindUniforms find each uniform's value, then
 * has the mesh helper issue the call. Targets and matrices persist between calls, so they must be
 * set before the draws that rely on them. The back buffer's depth clear is postponed through a
 * flag that binding, clearing and drawing all check.
 */
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Draws with GL through rlgl into the window of the current Raylib context and into render
/// targets. Create it after the window is open; it leaves rlgl's state as Raylib expects at the
/// end of every frame, so the window's own 2D drawing can follow.
/// </summary>
public sealed unsafe class GlBackend : IRenderBackend
{
    /// <summary>
    /// These ids are matched in BindUniforms before any property sheet is searched, so a material,
    /// block or global of the same name cannot replace the backend's value.
    /// </summary>
    private static readonly int ObjectToWorld = Shader.PropertyToID("_ObjectToWorld");
    private static readonly int WorldToObject = Shader.PropertyToID("_WorldToObject");
    private static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    private static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    private static readonly int MatrixVP = Shader.PropertyToID("_MatrixVP");
    private static readonly int ReceiveShadows = Shader.PropertyToID("_ReceiveShadows");
    private readonly GlTextures _textures = new();
    private readonly GlMeshes _meshes = new();
    /// <summary>
    /// A null value records a variant whose compilation gave no program: its draws are skipped and
    /// it is not compiled again on every request.
    /// </summary>
    private readonly Dictionary<ShaderVariant, GlProgram?> _programs = [];
    private readonly GlStateCache _state = new();
    /// <summary>
    /// Copy of the colour targets now bound, with the level drawn into below. SetRenderTargets
    /// needs both to decide whose mips to rebuild once the targets change.
    /// </summary>
    private readonly List<RenderTexture> _colors = [];
    private int _colorsMip;
    /// <summary>
    /// Reused so that binding one target allocates no array. Its content is overwritten by the next
    /// call, which is why _colors keeps its own list.
    /// </summary>
    private readonly RenderTexture[] _single = new RenderTexture[1];
    private Matrix4 _view = Matrix4.Identity;
    private Matrix4 _projection = Matrix4.Identity;
    private Matrix4 _viewProjection = Matrix4.Identity;
    /// <summary>
    /// Scratch space for tightly packed Vec2 and Vec3 arrays; it only grows, so its length says
    /// nothing about how much of it is in use.
    /// </summary>
    private float[] _packed = [];
    /// <summary>
    /// True from BeginFrame until the back buffer's depth has been cleared, by the postponed clear
    /// or by a caller's own.
    /// </summary>
    private bool _backBufferDepthPending;

    public GlBackend()
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The GL backend needs an open window: call Raylib.InitWindow first.");
        // Loading GL entry points needs a current context, hence the window check before it.
        GlNative.Load();
    }

    public void BeginFrame(int width, int height)
    {
        // Whatever Raylib has batched so far goes out before the pipeline changes the state.
        BeginImmediate();

        // Overlay cameras may depth-test in the back buffer; its depth holds nothing of earlier frames.
        // The clear waits until the back buffer is drawn to: cleared now, it would be a pass of the
        // rasterizer of its own before the cameras' targets.
        SetRenderTarget(null, null);
        // Raised only after the back buffer is bound: SetRenderTargets ends by running a pending
        // clear, so raising it earlier would clear at once and defeat the delay.
        _backBufferDepthPending = true;
    }

    private void ClearPendingBackBufferDepth()
    {
        // Framebuffer 0 is the window's back buffer. While another target is bound the clear stays
        // pending, as it would hit that target's depth instead.
        if (!_backBufferDepthPending || _textures.Bound != 0)
            return;
        _backBufferDepthPending = false;
        Clear(clearDepth: true, clearColor: false, Color.Clear, 1f);
    }

    public void BeginImmediate()
    {
        // The batch must be flushed before anything else, while the state it was recorded for
        // still holds. Raylib's drawing bypasses the state cache and the mesh defaults, so both
        // are then marked unknown and set afresh by the next draw.
        Rlgl.DrawRenderBatchActive();
        _state.Invalidate();
        _meshes.InvalidateDefaults();

        // Multisampled targets rasterize per sample only with multisampling on.
        GlNative.SetCapability(GlNative.Multisample, true);
    }

    /// <summary>
    /// Ends with the back buffer bound, so a caller that was drawing into another target must set
    /// it again.
    /// </summary>
    public void EndImmediate() => EndFrame();

    // GL 3.3 has no invalidation of contents; a full overwrite costs the same either way.
    public void DiscardContents(RenderTexture texture)
    {
    }

    public void EndFrame()
    {
        // Leaving the last targets through the usual path also rebuilds their mips, and runs the
        // depth clear if nothing reached the back buffer this frame. The viewport comes next
        // because it may still have a target's size.
        SetRenderTarget(null, null);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        _state.RestoreRaylibDefaults();
    }

    public void SetRenderTarget(RenderTexture? color, RenderTexture? depth)
    {
        // A null colour with a depth texture gives a depth-only target; only when both are null is
        // it the back buffer.
        if (color is null)
        {
            SetRenderTargets([], depth, 0);
            return;
        }

        _single[0] = color;
        SetRenderTargets(_single, depth, 0);
    }

    public void SetRenderTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth, int mipLevel)
    {
        // Targets left behind get their mip levels rebuilt, once they hold what was drawn into level 0.
        foreach (var previous in _colors)
        {
            // Only drawing into level 0 outdates the lower levels. A pass that draws level 0 and
            // then level 1 of one texture keeps its hand-made chain: at the first change the
            // texture is still among the targets, and at the second _colorsMip is 1.
            if (_colorsMip == 0 && !colors.Contains(previous))
                _textures.GenerateMips(previous, automaticOnly: true);
        }

        _colors.Clear();
        _colorsMip = mipLevel;
        bool srgb = false;
        foreach (var color in colors)
        {
            _colors.Add(color);
            // One switch covers all attachments, so a single sRGB target turns it on. With no
            // colour target, the back buffer included, it stays off.
            srgb |= _textures.IsSrgb(color);
        }

        GlNative.SetCapability(GlNative.FramebufferSrgb, srgb);
        _textures.Bind(colors.Length == 0 && depth is null ? 0 : _textures.Framebuffer(colors, depth, mipLevel));
        // Must follow the bind, since the check looks at the framebuffer bound now.
        ClearPendingBackBufferDepth();
    }

    public void GenerateMips(RenderTexture texture) => _textures.GenerateMips(texture, automaticOnly: false);

    public void CopyTexture(Texture source, int sourceMip, RenderTexture destination, int destinationMip)
    {
        // Only a render texture without colour counts as depth; an ordinary texture is copied as
        // colour.
        bool depth = source is RenderTexture { Descriptor.HasColor: false };
        if (depth != !destination.Descriptor.HasColor)
        {
            Log.Error($"Cannot copy {source} into {destination}: one holds colours, the other depth.");
            return;
        }

        // Each level halves the size, but never below one texel: 256x128 is 32x16 at level 3 and
        // 1x1 at level 8, where 128 >> 8 alone would give 0.
        int width = Math.Max(1, source.Width >> sourceMip), height = Math.Max(1, source.Height >> sourceMip);
        if (width != Math.Max(1, destination.Width >> destinationMip) || height != Math.Max(1, destination.Height >> destinationMip))
        {
            Log.Error($"Cannot copy {source} into {destination}: the levels differ in size.");
            return;
        }

        uint from = _textures.SourceFramebuffer(source, sourceMip);
        uint to = depth ? _textures.Framebuffer([], destination, 0) : _textures.Framebuffer([destination], null, destinationMip);
        GlNative.CopyFramebuffer(from, to, width, height, depth);
        // The copy uses framebuffers of its own, so the current target is bound again for the
        // draws that follow.
        _textures.Bind(_textures.Bound);
    }

    public void SetViewport(RectInt viewport) => Rlgl.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);

    public void SetViewProjection(Matrix4 view, Matrix4 projection)
    {
        _view = view;
        _projection = projection;
        // The projection stands on the left because the view transform applies to a point first.
        // Computed once here rather than for each draw.
        _viewProjection = projection * view;
    }

    public void Clear(bool clearDepth, bool clearColor, Color color, float depth)
    {
        uint mask = 0;
        if (clearColor)
        {
            GlNative.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlNative.ColorBufferBit;
        }

        if (clearDepth)
        {
            // The stencil goes with the depth buffer it shares a texture with.
            GlNative.ClearDepth(depth);
            GlNative.ClearStencil(0);
            mask |= GlNative.DepthBufferBit | GlNative.StencilBufferBit;
        }

        if (mask == 0)
            return;
        // A depth clear of the back buffer replaces the pending one. A colour-only clear lets the
        // pending one run first; that nested call touches depth and stencil only, so the clear
        // colour set above still holds.
        if (clearDepth && _textures.Bound == 0)
            _backBufferDepthPending = false;
        else
            ClearPendingBackBufferDepth();

        // Buffers are only cleared where writes are on.
        _state.PrepareClear();
        GlNative.Clear(mask);
    }

    /// <summary>
    /// Compiles ahead of time, so the variant's first draw does not have to wait for it.
    /// </summary>
    public void Prepare(ShaderVariant variant) => ProgramOf(variant);

    /// <summary>
    /// Tells that compilation was tried: true as well for a variant that yielded no program.
    /// </summary>
    internal bool IsCompiled(ShaderVariant variant) => _programs.ContainsKey(variant);

    public void Draw(in DrawRequest request)
    {
        var program = ProgramOf(request.Variant);
        if (program is null)
            return;
        // Has to come before the state is applied, because a clear changes write state through
        // PrepareClear.
        ClearPendingBackBufferDepth();
        _state.Apply(request.RenderState);
        Rlgl.EnableShader(program.Id);
        if (request.Instances is not { } instances)
        {
            BindUniforms(program, request, 0);
            _meshes.Draw(request.Mesh, request.SubmeshIndex, default, instanced: false);
            return;
        }

        // Per-instance arrays hold as many instances as the shader declares: longer draws go in runs.
        int total = request.DrawnInstances;
        // With 250 instances and a per-instance array declared with 100 entries, the run is 100
        // and the loop draws 100, 100 and 50, starting at offsets 0, 100 and 200.
        int run = PerInstanceRun(program, request.Block, total);
        for (int offset = 0; offset < total; offset += run)
        {
            BindUniforms(program, request, offset);
            _meshes.Draw(request.Mesh, request.SubmeshIndex, instances.AsSpan(offset, Math.Min(run, total - offset)), instanced: true);
        }
    }

    private static int PerInstanceRun(GlProgram program, MaterialPropertyBlock? block, int total)
    {
        if (block is null)
            return total;
        int run = total;
        foreach (var uniform in program.Uniforms)
        {
            // Only arrays that the block really supplies limit the run; one found in the material
            // or globals is not per instance. The shortest declaration wins, so no array is
            // indexed past its end.
            if (uniform.ArrayLength > 0 && block.Properties.TryGet(uniform.PropertyId, out var value) && value.ArrayLength > 0)
                run = Math.Min(run, uniform.ArrayLength);
        }

        return Math.Max(1, run);
    }

    private GlProgram? ProgramOf(ShaderVariant variant)
    {
        if (!_programs.TryGetValue(variant, out var program))
        {
            program = GlProgram.Compile(variant);
            _programs[variant] = program;
        }

        return program;
    }

    public void BeginSample(string name)
    {
    }

    public void EndSample(string name)
    {
    }

    public bool IsCreated(RenderTexture texture) => _textures.IsCreated(texture);

    public void Create(RenderTexture texture) => _textures.Create(texture);

    public void Release(RenderResource resource)
    {
        switch (resource)
        {
            case Texture texture:
                _textures.Release(texture);
                break;
            case Mesh mesh:
                _meshes.Release(mesh);
                break;
            case Shader shader:
                // The keys are copied to a list first because the loop removes entries. A released
                // shader's variants compile again if they are drawn later.
                foreach (var variant in _programs.Keys.Where(v => v.Pass.Shader == shader).ToList())
                {
                    _programs[variant]?.Unload();
                    _programs.Remove(variant);
                }

                break;
        }
    }

    public Color[] ReadPixels(RenderTexture texture, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.Descriptor.HasColor)
            throw new ArgumentException("A depth-only target has no colours; read its depth.", nameof(texture));
        ArgumentOutOfRangeException.ThrowIfNegative(mipLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(mipLevel, texture.Descriptor.MipCount);
        // Four floats per pixel: level 1 of an 8x4 target is 4x2, giving 32 floats and 8 colours.
        var floats = Read(texture, GlNative.Rgba, 4, mipLevel);
        var colors = new Color[floats.Length / 4];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = new Color(floats[i * 4], floats[(i * 4) + 1], floats[(i * 4) + 2], floats[(i * 4) + 3]);
        return colors;
    }

    public float[] ReadDepth(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.Descriptor.HasDepth)
            throw new ArgumentException("The target has no depth buffer.", nameof(texture));
        return Read(texture, GlNative.DepthComponent, 1, 0, depth: true);
    }

    public void Dispose()
    {
        // Deletes GL objects, so the window's context must still exist.
        foreach (var program in _programs.Values)
            program?.Unload();
        _programs.Clear();
        _meshes.Dispose();
        _textures.Dispose();
    }

    private float[] Read(RenderTexture texture, uint format, int channels, int mipLevel, bool depth = false)
    {
        // Makes sure the texture exists on the GPU, even if nothing has been drawn into it yet.
        _textures.Create(texture);
        // GL writes the whole level into this array, so its length must follow the same halving
        // rule as the texture's levels.
        var values = new float[Math.Max(1, texture.Width >> mipLevel) * Math.Max(1, texture.Height >> mipLevel) * channels];
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depth ? _textures.DepthId(texture) : _textures.SampleId(texture));
        GlNative.GetTexImage(format, values, mipLevel);
        Rlgl.DisableTexture();
        return values;
    }

    private void BindUniforms(GlProgram program, in DrawRequest request, int instanceOffset)
    {
        var material = request.Material.Properties;
        var block = request.Block?.Properties;
        var globals = Shader.Globals;
        // Texture units are handed out from 0 again on each call, one for each sampler bound.
        int unit = 0;
        for (int i = 0; i < program.Uniforms.Count; i++)
        {
            int location = program.Locations[i];
            // GL gives -1 for a uniform the linked program does not use. Locations runs parallel
            // to Uniforms, so both are read with the same index.
            if (location < 0)
                continue;
            var uniform = program.Uniforms[i];
            int id = uniform.PropertyId;
            // The order of the cases is the precedence: built-in values, then the block's
            // per-instance arrays starting at this run's first instance, then the ordinary lookup.
            // A sampler found nowhere gets a black texture of its own kind; any other uniform
            // found nowhere is not set here.
            if (id == ObjectToWorld)
                Rlgl.SetUniformMatrix(location, request.ObjectToWorld.ToNumerics());
            else if (id == WorldToObject)
                Rlgl.SetUniformMatrix(location, request.ObjectToWorld.Inverse.ToNumerics());
            else if (id == MatrixV)
                Rlgl.SetUniformMatrix(location, _view.ToNumerics());
            else if (id == MatrixP)
                Rlgl.SetUniformMatrix(location, _projection.ToNumerics());
            else if (id == MatrixVP)
                Rlgl.SetUniformMatrix(location, _viewProjection.ToNumerics());
            else if (id == ReceiveShadows)
                SetFloat(location, request.ReceiveShadows ? 1 : 0);
            else if (uniform.ArrayLength > 0 && request.Instances is not null && block is not null && block.TryGet(id, out var perInstance))
                UploadArray(location, uniform, perInstance, instanceOffset);
            else if (TryFind(block, material, globals, id, out var value))
                Upload(location, uniform, value, ref unit);
            else if (uniform.Type is UniformType.Sampler2D or UniformType.Sampler2DShadow)
                BindTexture(location, Texture2D.BlackTexture, ref unit);
            else if (uniform.Type == UniformType.SamplerCube)
                BindTexture(location, Cubemap.BlackCubemap, ref unit);
        }
    }

    /// <summary>
    /// The first sheet holding the id wins: block over material, material over globals.
    /// </summary>
    private static bool TryFind(PropertySheet? block, PropertySheet material, PropertySheet globals, int id, out PropertyValue value) =>
        (block is not null && block.TryGet(id, out value)) || material.TryGet(id, out value) || globals.TryGet(id, out value);

    private void Upload(int location, UniformDeclaration uniform, PropertyValue value, ref int unit)
    {
        var type = uniform.Type;
        if (uniform.ArrayLength > 0)
        {
            // Arrays reaching this point are not per instance, so they start at entry 0 for every
            // run.
            UploadArray(location, uniform, value, 0);
            return;
        }

        switch (type)
        {
            case UniformType.Float:
                SetFloat(location, value.Float);
                break;
            case UniformType.Int:
                // A float property may feed an int uniform; the cast drops the fraction, so 2.9
                // becomes 2.
                int n = value.Kind == PropertyKind.Float ? (int)value.Float : value.Int;
                Rlgl.SetUniform(location, &n, (int)ShaderUniformDataType.Int, 1);
                break;
            case UniformType.Vec2 or UniformType.Vec3 or UniformType.Vec4:
                var v = value.Vector;
                // The address is that of a four-float vector; the type makes GL read only its
                // first two or three components where fewer are declared.
                int dataType = type switch { UniformType.Vec2 => (int)ShaderUniformDataType.Vec2, UniformType.Vec3 => (int)ShaderUniformDataType.Vec3, _ => (int)ShaderUniformDataType.Vec4 };
                Rlgl.SetUniform(location, &v, dataType, 1);
                break;
            case UniformType.Mat4:
                Rlgl.SetUniformMatrix(location, value.Matrix.ToNumerics());
                break;
            case UniformType.SamplerCube:
                // A missing or destroyed texture, or one that is not a cubemap, is replaced by
                // black, so the sampler still has a texture of the right target.
                BindTexture(location, value.Texture is Cubemap { IsDestroyed: false } cube ? cube : Cubemap.BlackCubemap, ref unit);
                break;
            default:
                // Covers both 2D sampler kinds. Cubemaps are turned away because they bind to a
                // different GL target.
                BindTexture(location, value.Texture is { IsDestroyed: false } texture and not Cubemap ? texture : Texture2D.BlackTexture, ref unit);
                break;
        }
    }

    private static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    /// <summary>Sets as many elements, from <paramref name="offset"/> on, as both the declaration and the value have; an array of another kind is ignored.</summary>
    private void UploadArray(int location, UniformDeclaration uniform, PropertyValue value, int offset)
    {
        // For 64 declared entries, a value of 100 and offset 64, this gives 36. An offset at or
        // past the value's end gives zero or less, and the uniform is left alone.
        int count = Math.Min(uniform.ArrayLength, value.ArrayLength - offset);
        if (count <= 0)
            return;
        switch (uniform.Type)
        {
            case UniformType.Float when value.FloatArray is { } floats:
                GlNative.UniformFloats(location, 1, floats.AsSpan(offset, count), count);
                break;
            case UniformType.Vec4 when value.VectorArray is { } vectors:
                // A Vector4 is four consecutive floats, so the array can be viewed as floats
                // without copying.
                GlNative.UniformFloats(location, 4, System.Runtime.InteropServices.MemoryMarshal.Cast<System.Numerics.Vector4, float>(vectors.AsSpan(offset, count)), count);
                break;
            case UniformType.Vec2 or UniformType.Vec3 when value.VectorArray is { } vectors:
                int components = uniform.Type == UniformType.Vec2 ? 2 : 3;
                // Vectors are stored with four floats, but GL expects these arrays without gaps:
                // for Vec3, element 2 goes to places 6 to 8. Sizing by the declared length, which
                // count cannot exceed, lets later uploads of this uniform reuse the buffer.
                if (_packed.Length < count * components)
                    _packed = new float[uniform.ArrayLength * components];
                for (int i = 0; i < count; i++)
                {
                    var vector = vectors[offset + i];
                    _packed[i * components] = vector.X;
                    _packed[(i * components) + 1] = vector.Y;
                    if (components == 3)
                        _packed[(i * components) + 2] = vector.Z;
                }

                GlNative.UniformFloats(location, components, _packed, count);
                break;
            case UniformType.Mat4 when value.MatrixArray is { } matrices:
                GlNative.UniformMatrices(location, matrices.AsSpan(offset, count));
                break;
        }
    }

    private void BindTexture(int location, Texture texture, ref int unit)
    {
        // A texture used for the first time is uploaded here, bound to the active unit: that must be
        // its own unit, not the one an earlier sampler of this draw was just bound to.
        Rlgl.ActiveTextureSlot(unit);
        uint id = _textures.SampleId(texture);
        if (texture is Cubemap)
            Rlgl.EnableTextureCubemap(id);
        else
            Rlgl.EnableTexture(id);
        int slot = unit;
        // A sampler uniform holds the number of its texture unit, not the texture's id.
        Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
        unit++;
    }
}
