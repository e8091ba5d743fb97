/*
 * Turns each call into one command object appended to a private list, which is later read in order
 * through Commands. Arguments are checked while recording, so a bad call fails at its caller and
 * adds nothing. Arrays and property blocks are copied, because callers may refill them before the
 * commands run, while meshes, materials and renderers are kept by reference. Overloads that take a
 * name look up its property id and pass on to the overload that takes the id. Clear empties the
 * list so that the same buffer can be recorded again, as the pool does.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A list of render commands recorded as plain data; a render context executes it on the backend.
/// Recording does nothing else: values are copied in, targets are resolved when the commands run.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = [];

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>
    /// A live view, not a snapshot: it grows with further recording and is empty after Clear.
    /// </summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>
    /// The name stays; CommandBufferPool.Get sets a new one when it hands the buffer out again.
    /// </summary>
    public void Clear() => _commands.Clear();

    /// <summary>
    /// Passing the colour as depth too selects the colour target's own depth buffer.
    /// </summary>
    public void SetRenderTarget(RenderTargetIdentifier color) => Add(new SetRenderTargetCommand(color, color));

    /// <summary>
    /// A property id meant as depth must be converted to a RenderTargetIdentifier first. A plain
    /// int picks the overload with a mip level, so SetRenderTarget(color, 7) draws into level 7
    /// instead of using temporary 7 as depth.
    /// </summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth) => Add(new SetRenderTargetCommand(color, depth));

    /// <summary>Draws into one mip level of the colour target (and its own depth buffer at level 0).</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, int mipLevel)
    {
        // Only the lower bound can be checked here, since the identifier may name a temporary
        // whose mip count is unknown until the commands run.
        ArgumentOutOfRangeException.ThrowIfNegative(mipLevel);
        Add(new SetRenderTargetCommand(color, color, mipLevel));
    }

    /// <summary>Binds up to four colour targets at once; fragment output i (o_Color, then location i) draws into colors[i].</summary>
    public void SetRenderTarget(RenderTargetIdentifier[] colors, RenderTargetIdentifier depth)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length is 0 or > 4)
            throw new ArgumentException("One to four colour targets can be bound at once.", nameof(colors));
        // The clone lets the caller reuse its array. The identifiers are structs, so changing an
        // entry afterwards does not reach the command.
        Add(new SetRenderTargetsCommand((RenderTargetIdentifier[])colors.Clone(), depth));
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Add(new ClearRenderTargetCommand(clearDepth, clearColor, backgroundColor, depth));

    public void GetTemporaryRT(int nameId, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        Add(new GetTemporaryRTCommand(nameId, descriptor, filter));

    /// <summary>
    /// The depth buffer comes before the format here but after it in the descriptor: (id, 256, 128,
    /// 24) gives a descriptor of 256, 128, ARGB32, 24.
    /// </summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        GetTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer), filter);

    /// <summary>Copies level 0 of one texture into a target of the same size when the command runs.</summary>
    public void CopyTexture(RenderTargetIdentifier source, RenderTargetIdentifier destination) => Add(new CopyTextureCommand(source, destination));

    public void GenerateMips(RenderTargetIdentifier target) => Add(new GenerateMipsCommand(target));

    public void ReleaseTemporaryRT(int nameId) => Add(new ReleaseTemporaryRTCommand(nameId));

    /// <summary>
    /// The null material marks a plain copy, for which the pass of -1 has no use.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) => Add(new BlitCommand(source, destination, null, -1));

    /// <summary>
    /// A null material throws here rather than turning into a plain copy; leave the argument out to
    /// get the copy.
    /// </summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material material, int pass = -1) =>
        Add(new BlitCommand(source, destination, material ?? throw new ArgumentNullException(nameof(material)), pass));

    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Add(new DrawRendererCommand(renderer, material, submeshIndex, shaderPass));
    }

    public void DrawMesh(Mesh mesh, Matrix4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        // The block is copied, so one block can be changed and reused for the next draw.
        Add(new DrawMeshCommand(mesh, matrix, material, submeshIndex, shaderPass, Copy(properties)));
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of the submesh, one per matrix; the material must allow
    /// instancing. Array values of <paramref name="properties"/> are per instance (entry i for instance i).
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4[] matrices, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        // Unlike in Graphics.DrawMeshInstanced, -1 does not mean all matrices but throws, and 0
        // still records a command, with no matrices.
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, matrices.Length);
        // The range makes a new array: a scratch array of 100 matrices with a count of 3 records
        // just the first 3, and later writes to it have no effect.
        Add(new DrawMeshInstancedCommand(mesh, submeshIndex, material, shaderPass, matrices[..count]) { Properties = Copy(properties) });
    }

    /// <summary>
    /// The global changes when the command runs, not now, so draws recorded earlier in this buffer
    /// run before the change.
    /// </summary>
    public void SetGlobalFloat(int nameId, float value) => Add(new SetGlobalPropertyCommand(nameId, PropertyValue.FromFloat(value)));

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalInt(int nameId, int value) => Add(new SetGlobalPropertyCommand(nameId, PropertyValue.FromInt(value)));

    public void SetGlobalInt(string name, int value) => SetGlobalInt(Shader.PropertyToID(name), value);

    public void SetGlobalVector(int nameId, Vector4 value) => Add(new SetGlobalPropertyCommand(nameId, PropertyValue.FromVector(value)));

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    /// <summary>
    /// The colour is converted to a Vector4 and recorded as a vector; there is no separate colour
    /// command.
    /// </summary>
    public void SetGlobalColor(int nameId, Color value) => SetGlobalVector(nameId, value);

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetGlobalMatrix(int nameId, Matrix4 value) => Add(new SetGlobalPropertyCommand(nameId, PropertyValue.FromMatrix(value)));

    public void SetGlobalMatrix(string name, Matrix4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    /// <summary>Records a copy of the values; the global takes them as <see cref="Shader.SetGlobalFloatArray(int, float[])"/> does.</summary>
    public void SetGlobalFloatArray(int nameId, float[] values) => Add(new SetGlobalArrayCommand(nameId, PropertyValue.FromFloatArray(Copy(values))));

    public void SetGlobalFloatArray(string name, float[] values) => SetGlobalFloatArray(Shader.PropertyToID(name), values);

    /// <summary>
    /// The array is copied for the same reason as the matrices of an instanced draw.
    /// </summary>
    public void SetGlobalVectorArray(int nameId, Vector4[] values) => Add(new SetGlobalArrayCommand(nameId, PropertyValue.FromVectorArray(Copy(values))));

    public void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(Shader.PropertyToID(name), values);

    public void SetGlobalMatrixArray(int nameId, Matrix4[] values) => Add(new SetGlobalArrayCommand(nameId, PropertyValue.FromMatrixArray(Copy(values))));

    public void SetGlobalMatrixArray(string name, Matrix4[] values) => SetGlobalMatrixArray(Shader.PropertyToID(name), values);

    /// <summary>
    /// Just the identifier is recorded, so a temporary can be named here before it exists, provided
    /// the command that gets it runs first.
    /// </summary>
    public void SetGlobalTexture(int nameId, RenderTargetIdentifier texture) => Add(new SetGlobalTextureCommand(nameId, texture));

    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    /// <summary>
    /// Enabling and disabling share one command type and differ only in its flag.
    /// </summary>
    public void EnableShaderKeyword(string keyword) => Add(new SetGlobalKeywordCommand(keyword, true));

    public void DisableShaderKeyword(string keyword) => Add(new SetGlobalKeywordCommand(keyword, false));

    public void SetViewport(RectInt viewport) => Add(new SetViewportCommand(viewport));

    public void SetViewProjectionMatrices(Matrix4 view, Matrix4 projection) => Add(new SetViewProjectionMatricesCommand(view, projection));

    /// <summary>
    /// Needs an EndSample of the same name later; ProfilingScope records both.
    /// </summary>
    public void BeginSample(string name) => Add(new BeginSampleCommand(name));

    public void EndSample(string name) => Add(new EndSampleCommand(name));

    /// <summary>
    /// Recording goes through here, and the order of these calls is the order of the commands.
    /// </summary>
    private void Add(RenderCommand command) => _commands.Add(command);

    private static MaterialPropertyBlock? Copy(MaterialPropertyBlock? properties)
    {
        // Null stays null, so a draw without properties is told apart from one with an empty
        // block.
        if (properties is null)
            return null;
        var copy = new MaterialPropertyBlock();
        copy.Properties.CopyFrom(properties.Properties);
        return copy;
    }

    /// <summary>
    /// Null throws before the command is built, so nothing is added.
    /// </summary>
    private static T[] Copy<T>(T[] values) => (T[])(values ?? throw new ArgumentNullException(nameof(values))).Clone();
}
