/*
 * Runs recorded render commands on the backend as soon as a buffer is executed, and draws culled
 * renderers, queued meshes and the sky for the passes. Each command goes through one switch that
 * resolves its target identifiers at that moment, so the same name can mean another texture later.
 * BeginCamera and EndCamera bracket a camera: the top of the camera stack decides what the camera
 * target is, and a scope of temporaries opens and closes with it. Binding a target records it as
 * active and resets the viewport, so the order of commands matters. Every draw ends in DrawPass,
 * which picks the shader variant and hands the request to the backend.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Where passes send their work. Command buffers run on the backend when they are executed, in
/// order; <see cref="Submit"/> has nothing left to do and exists for callers written against a
/// deferred context. It also resolves targets: named temporaries, the camera's target and the
/// active one.
/// </summary>
public sealed class RenderContext
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int MainTexTexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int BlitTargetSizeId = Shader.PropertyToID("_BlitTargetSize");
    /// <summary>
    /// The top entry answers Camera and CameraTarget. Because it is a stack, a camera begun inside
    /// another one hands both back to the outer camera when it ends.
    /// </summary>
    private readonly Stack<(Camera Camera, RenderTexture? FinalTarget)> _cameras = new();
    private Material? _copyMaterial;
    private Mesh? _skyCube;
    private bool _copyShaderMissingLogged;

    internal RenderContext(IRenderBackend backend)
    {
        Backend = backend;
    }

    internal IRenderBackend Backend { get; }

    internal TemporaryTargets Temporaries { get; } = new();

    /// <summary>The camera being rendered, or null outside camera rendering.</summary>
    public Camera? Camera => _cameras.Count > 0 ? _cameras.Peek().Camera : null;

    /// <summary>What "camera target" means now: the stack's target texture, or null for the window.</summary>
    public RenderTexture? CameraTarget => _cameras.Count > 0 ? _cameras.Peek().FinalTarget : null;

    /// <summary>The colour target bound last (null: the window).</summary>
    public RenderTexture? ActiveColor { get; private set; }

    /// <summary>
    /// The depth target bound last, updated together with ActiveColor; null after a blit, which
    /// binds no depth.
    /// </summary>
    public RenderTexture? ActiveDepth { get; private set; }

    /// <summary>
    /// The buffer is left as it is, so a caller that goes on recording into it must clear it first,
    /// or the old commands run a second time.
    /// </summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        foreach (var command in buffer.Commands)
            Execute(command);
    }

    public void Submit()
    {
    }

    public CullingResults Cull(Camera camera) => CullingResults.Cull(camera);

    /// <summary>
    /// Sets the camera's view and projection and the camera globals ("_WorldSpaceCameraPos",
    /// "_ScreenParams", "_ZBufferParams" to turn a 0..1 depth d into eye depth 1 / (z d + w), "_Time").
    /// </summary>
    public void SetupCameraProperties(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        SetViewProjection(camera.WorldToCameraMatrix, camera.GetGpuProjectionMatrix(camera.TargetTexture is not null));
        Shader.SetGlobalVector(ShaderIds.WorldSpaceCameraPos, new Vector4(camera.Owner.Transform.Position, 1));
        // Held as floats so that the reciprocals below are not integer divisions, which would give
        // 0 for widths above 1.
        float width = camera.PixelWidth, height = camera.PixelHeight;
        Shader.SetGlobalVector(ShaderIds.ScreenParams, new Vector4(width, height, 1 + (1 / width), 1 + (1 / height)));
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        // With near 1 and far 100 this is (-99, 100, -0.99, 1): depth 0 gives 1 / 1 = 1, the near
        // plane, and depth 1 gives 1 / 0.01 = 100, the far plane. Near and far must not be zero,
        // as both end up as divisors.
        Shader.SetGlobalVector(ShaderIds.ZBufferParams, new Vector4(1 - (far / near), far / near, (1 - (far / near)) / far, far / near / far));
        float t = Time.TimeSinceStart;
        Shader.SetGlobalVector(ShaderIds.Time, new Vector4(t / 20, t, t * 2, t * 3));
    }

    /// <summary>Draws the culled renderers that pass the filter with the passes the settings name, in the settings' order.</summary>
    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawingSettings, FilteringSettings filteringSettings)
    {
        ArgumentNullException.ThrowIfNull(cullingResults);
        ArgumentNullException.ThrowIfNull(drawingSettings);
        foreach (var item in RendererList.Build(cullingResults, drawingSettings, filteringSettings))
            DrawPass(item.Mesh, item.Submesh, item.Renderer.LocalToWorldMatrix, item.Material, item.Pass, item.Renderer.PropertyBlock, null, receiveShadows: item.Renderer.ReceiveShadows);
    }

    /// <summary>Draws this frame's meshes from <see cref="Graphics.DrawMesh"/> and <see cref="Graphics.DrawMeshInstanced"/> that the camera and filter take, in submission order; <paramref name="castersOnly"/> keeps those that cast shadows.</summary>
    internal void DrawImmediateMeshes(Camera camera, DrawingSettings drawingSettings, FilteringSettings filteringSettings, bool castersOnly)
    {
        foreach (var entry in Graphics.QueuedDraws.Entries)
        {
            // An entry without a camera goes to every camera. The material is tested before its
            // render queue is read, since it may have been destroyed after the mesh was submitted.
            if ((entry.Camera is not null && !ReferenceEquals(entry.Camera, camera)) || (castersOnly && !entry.CastShadows) || !entry.Material
                || !LayerMask.Contains(camera.CullingMask, entry.Layer) || !LayerMask.Contains(filteringSettings.LayerMask, entry.Layer)
                || !filteringSettings.RenderQueueRange.Contains(entry.Material.RenderQueue))
                continue;
            // An entry is drawn once for each tag its shader has a pass for, so a shader matching
            // two tags is drawn twice, in the order of the tags.
            foreach (var tag in drawingSettings.ShaderTags)
            {
                int pass = RendererList.FindPass(entry.Material.Shader, tag.Name);
                if (pass >= 0)
                {
                    // Entries are reused between frames, so the array can be longer than this
                    // frame's instances (100 slots kept, 40 filled) or left over from an earlier
                    // instanced draw. The count therefore travels with it, and a count of 0
                    // selects the single draw with the entry's matrix.
                    DrawPass(entry.Mesh, entry.Submesh, entry.Matrix, entry.Material, pass, entry.HasBlock ? entry.Block : null, entry.InstanceCount > 0 ? entry.Instances : null, entry.InstanceCount, entry.ReceiveShadows);
                }
            }
        }
    }

    /// <summary>Draws the scene's sky (<see cref="RenderSettings.Skybox"/>, first pass) around the camera into the bound target, where nothing nearer was drawn.</summary>
    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (RenderSettings.Skybox is not { } sky || !sky)
            return;
        // True for a cube not made yet as well as for one that has been destroyed, so the mesh is
        // rebuilt in both cases.
        if (_skyCube is not { IsDestroyed: false })
            _skyCube = Meshes.Cube();
        // Set again here because earlier commands may have changed the matrices; they stay in
        // force for the draws that follow.
        SetViewProjection(camera.WorldToCameraMatrix, camera.GetGpuProjectionMatrix(camera.TargetTexture is not null));
        DrawPass(_skyCube, 0, Matrix4.Identity, sky, 0, null, null);
    }

    /// <summary>
    /// Must be matched by EndCamera, which closes the temporaries' scope and pops the entry pushed
    /// here.
    /// </summary>
    internal void BeginCamera(Camera camera, RenderTexture? finalTarget)
    {
        _cameras.Push((camera, finalTarget));
        Temporaries.BeginScope();
    }

    internal void EndCamera()
    {
        Temporaries.EndScope();
        if (_cameras.Count > 0)
            _cameras.Pop();
    }

    /// <summary>
    /// Updates the backend and the shader globals together, so that shaders reading the globals see
    /// the same matrices the backend holds.
    /// </summary>
    internal void SetViewProjection(Matrix4 view, Matrix4 projection)
    {
        Backend.SetViewProjection(view, projection);
        Shader.SetGlobalMatrix(ShaderIds.MatrixV, view);
        Shader.SetGlobalMatrix(ShaderIds.MatrixP, projection);
    }

    /// <summary>
    /// Resets the viewport to the whole target, so a custom viewport has to be set after the
    /// binding. A target with depth alone takes its size from the depth texture.
    /// </summary>
    internal void SetTarget(RenderTexture? color, RenderTexture? depth)
    {
        ActiveColor = color;
        ActiveDepth = depth;
        Backend.SetRenderTarget(color, depth);
        SetFullViewport(color ?? depth, 0);
    }

    /// <summary>Binds the colour targets that resolve (unknown names are left out) and the depth target, at a mip level.</summary>
    internal void SetTargets(ReadOnlySpan<RenderTexture> colors, RenderTexture? depth, int mipLevel)
    {
        ActiveColor = colors.Length > 0 ? colors[0] : null;
        ActiveDepth = depth;
        Backend.SetRenderTargets(colors, depth, mipLevel);
        SetFullViewport(ActiveColor ?? depth, mipLevel);
    }

    /// <summary>
    /// Each mip level halves the size: 1024 wide at level 3 gives 128. The lower bound of 1 covers
    /// narrow textures, where 4 &gt;&gt; 3 would be 0.
    /// </summary>
    private void SetFullViewport(RenderTexture? size, int mipLevel) =>
        Backend.SetViewport(new RectInt(0, 0, Math.Max(1, (size?.Width ?? Graphics.ScreenWidth) >> mipLevel), Math.Max(1, (size?.Height ?? Graphics.ScreenHeight) >> mipLevel)));

    /// <summary>The texture an identifier names now; null for the window or an unknown name.</summary>
    internal RenderTexture? ResolveTarget(RenderTargetIdentifier identifier) => identifier switch
    {
        { Texture: RenderTexture texture } => texture,
        { NameId: >= 0 } => Temporaries.Find(identifier.NameId),
        { Builtin: BuiltinRenderTextureType.CameraTarget } => CameraTarget,
        { Builtin: BuiltinRenderTextureType.CurrentActive } => ActiveColor,
        _ => null,
    };

    /// <summary>
    /// Unlike ResolveTarget, this also accepts textures that cannot be drawn into, which suits blit
    /// sources and global textures.
    /// </summary>
    internal Texture? ResolveTexture(RenderTargetIdentifier identifier) => identifier.Texture ?? ResolveTarget(identifier);

    /// <summary>A full-screen draw into the destination; without source the material keeps its own "_MainTex". Sets "_BlitTargetSize" (width, height, 1 / width, 1 / height).</summary>
    internal void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        material ??= CopyMaterial;
        // Leaves before the target is bound, so a skipped blit changes neither the active target
        // nor the viewport.
        if (material is null)
            return;
        // The destination stays bound after the blit, and later draws go there until another
        // target is set.
        SetTarget(destination, null);
        float width = destination?.Width ?? Graphics.ScreenWidth, height = destination?.Height ?? Graphics.ScreenHeight;
        Shader.SetGlobalVector(BlitTargetSizeId, new Vector4(width, height, 1 / width, 1 / height));
        if (source is not null)
        {
            // Written into the material itself, so a later blit with the same material but no
            // source still samples this texture.
            material.SetTexture(MainTexId, source);
            // Reciprocals come first here, while "_BlitTargetSize" has the size first.
            material.SetVector(MainTexTexelSizeId, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        }

        DrawPass(FullScreenTriangle.Mesh, 0, Matrix4.Identity, material, pass, null, null);
    }

    /// <summary>Draws one pass of the material, or every pass for -1.</summary>
    internal void DrawPass(Mesh mesh, int submesh, Matrix4 matrix, Material material, int pass, MaterialPropertyBlock? block, Matrix4[]? instances, int instanceCount = 0, bool receiveShadows = true)
    {
        // The unsigned cast rejects negative indices with the same comparison: -1 becomes
        // 4294967295, beyond any submesh count.
        if (!mesh || !material || (uint)submesh >= (uint)mesh.SubMeshCount)
            return;
        if (instances is not null && !material.EnableInstancing)
        {
            Log.Error($"Material '{material.Name}' is drawn instanced but does not allow instancing.");
            return;
        }

        var passes = material.Shader.Passes;
        if (pass >= passes.Count)
            return;
        // With three passes, -1 runs 0 to 2 and 1 runs just pass 1. A shader without passes gets
        // last = -1, and the loop does not run.
        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? passes.Count - 1 : pass;
        for (int i = first; i <= last; i++)
        {
            var variant = passes[i].GetVariant(material, instances is not null);
            Backend.Draw(new DrawRequest(mesh, submesh, variant, material, block, matrix, instances, instanceCount, receiveShadows, passes[i].ResolveState(material)));
        }
    }

    private Material? CopyMaterial
    {
        get
        {
            // Tests that the material is still alive, not just assigned, so a destroyed one is
            // made anew.
            if (_copyMaterial)
                return _copyMaterial;
            var shader = Shader.Find(BuiltinShaders.Blit);
            if (shader is null)
            {
                // The error is logged once, but the lookup is repeated on each call, so a shader
                // that becomes available later is still picked up.
                if (!_copyShaderMissingLogged)
                    Log.Error($"Shader not found: {BuiltinShaders.Blit}");
                _copyShaderMissingLogged = true;
                return null;
            }

            return _copyMaterial = new Material(shader) { HideFlags = HideFlags.HideAndDontSave };
        }
    }

    private void Execute(RenderCommand command)
    {
        switch (command)
        {
            // The more specific pattern has to precede the general case for the same command type,
            // which takes the other mip levels.
            case SetRenderTargetCommand { MipLevel: 0 } c:
                var color = ResolveTarget(c.Color);
                SetTarget(color, c.Depth == c.Color ? color : ResolveTarget(c.Depth));
                break;
            case SetRenderTargetCommand c:
                // The level is clamped to the last one the texture has: level 7 of a texture with
                // 5 mips binds level 4. A target that resolves to null, such as the window, leaves
                // the current binding in place.
                if (ResolveTarget(c.Color) is { } mipped)
                    SetTargets([mipped], mipped.Descriptor.HasDepth ? mipped : null, Math.Min(c.MipLevel, mipped.Descriptor.MipCount - 1));
                break;
            case SetRenderTargetsCommand c:
                var colors = new List<RenderTexture>(c.Colors.Length);
                foreach (var identifier in c.Colors)
                {
                    // Names that do not resolve leave no gap, so the colours after them move up
                    // one slot.
                    if (ResolveTarget(identifier) is { } resolved)
                        colors.Add(resolved);
                }

                SetTargets(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors), ResolveTarget(c.Depth), 0);
                break;
            case ClearRenderTargetCommand c:
                Backend.Clear(c.ClearDepth, c.ClearColor, c.BackgroundColor, c.Depth);
                break;
            case GetTemporaryRTCommand c:
                Temporaries.Get(c.NameId, c.Descriptor, c.FilterMode);
                break;
            case ReleaseTemporaryRTCommand c:
                Temporaries.Release(c.NameId);
                break;
            case BlitCommand c:
                // Both identifiers are resolved before Blit binds the destination, so a source
                // naming the current active target still means the one bound until now.
                Blit(ResolveTexture(c.Source), ResolveTarget(c.Destination), c.Material, c.Pass);
                break;
            case CopyTextureCommand c:
                // Copies between textures; when either side resolves to null, as the window does,
                // nothing is copied.
                if (ResolveTexture(c.Source) is { } from && ResolveTarget(c.Destination) is { } to)
                    Backend.CopyTexture(from, 0, to, 0);
                break;
            case GenerateMipsCommand c:
                if (ResolveTarget(c.Target) is { Descriptor.UseMipMap: true } withMips)
                    Backend.GenerateMips(withMips);
                break;
            case DrawRendererCommand c:
                if (c.Renderer && c.Renderer.Mesh is { } mesh)
                    DrawPass(mesh, c.SubmeshIndex, c.Renderer.LocalToWorldMatrix, c.Material, c.ShaderPass, c.Renderer.PropertyBlock, null);
                break;
            case DrawMeshCommand c:
                DrawPass(c.Mesh, c.SubmeshIndex, c.Matrix, c.Material, c.ShaderPass, c.Properties, null);
                break;
            case DrawMeshInstancedCommand c:
                DrawPass(c.Mesh, c.SubmeshIndex, Matrix4.Identity, c.Material, c.ShaderPass, c.Properties, c.Matrices);
                break;
            case SetGlobalPropertyCommand c:
                Shader.Globals.Set(c.NameId, c.Value);
                break;
            case SetGlobalArrayCommand { Values.Kind: PropertyKind.FloatArray } c:
                Shader.Globals.SetArray<float>(c.NameId, c.Values.FloatArray);
                break;
            case SetGlobalArrayCommand { Values.Kind: PropertyKind.VectorArray } c:
                Shader.Globals.SetArray<Vector4>(c.NameId, c.Values.VectorArray);
                break;
            // Takes every kind not matched above as matrices, so a new array kind needs its own
            // case before this one.
            case SetGlobalArrayCommand c:
                Shader.Globals.SetArray<Matrix4>(c.NameId, c.Values.MatrixArray);
                break;
            case SetGlobalTextureCommand c:
                // Stores the texture the identifier names now; binding another target to that name
                // later does not change the global.
                Shader.SetGlobalTexture(c.NameId, ResolveTexture(c.Texture));
                break;
            case SetGlobalKeywordCommand c:
                Shader.SetKeyword(c.Keyword, c.Enabled);
                break;
            case SetViewportCommand c:
                Backend.SetViewport(c.Viewport);
                break;
            case SetViewProjectionMatricesCommand c:
                SetViewProjection(c.View, c.Projection);
                break;
            case BeginSampleCommand c:
                Backend.BeginSample(c.Name);
                break;
            case EndSampleCommand c:
                Backend.EndSample(c.Name);
                break;
            default:
                // Commands earlier in the buffer have already run when this is thrown; those after
                // it do not run.
                throw new NotSupportedException($"Unknown render command {command.GetType().Name}.");
        }
    }
}
