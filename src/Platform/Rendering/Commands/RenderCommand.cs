namespace Platform.Rendering;

/// <summary>One recorded operation of a command buffer: plain data that a backend carries out.</summary>
public abstract record RenderCommand;

/// <summary>Binds a colour and a depth target; equal identifiers use the colour target's own depth buffer.</summary>
public sealed record SetRenderTargetCommand(RenderTargetIdentifier Color, RenderTargetIdentifier Depth, int MipLevel = 0) : RenderCommand;

/// <summary>Binds several colour targets (fragment output i into colour i) with one depth target.</summary>
public sealed record SetRenderTargetsCommand(RenderTargetIdentifier[] Colors, RenderTargetIdentifier Depth) : RenderCommand;

public sealed record ClearRenderTargetCommand(bool ClearDepth, bool ClearColor, Color BackgroundColor, float Depth) : RenderCommand;

public sealed record GetTemporaryRTCommand(int NameId, RenderTextureDescriptor Descriptor, FilterMode FilterMode) : RenderCommand;

public sealed record ReleaseTemporaryRTCommand(int NameId) : RenderCommand;

/// <summary>A full-screen draw of <paramref name="Source"/> into <paramref name="Destination"/>; without material a plain copy. Pass -1 draws every pass.</summary>
public sealed record BlitCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination, Material? Material, int Pass) : RenderCommand;

public sealed record CopyTextureCommand(RenderTargetIdentifier Source, RenderTargetIdentifier Destination) : RenderCommand;

public sealed record GenerateMipsCommand(RenderTargetIdentifier Target) : RenderCommand;

public sealed record DrawRendererCommand(Renderer Renderer, Material Material, int SubmeshIndex, int ShaderPass) : RenderCommand;

public sealed record DrawMeshCommand(Mesh Mesh, Matrix4 Matrix, Material Material, int SubmeshIndex, int ShaderPass, MaterialPropertyBlock? Properties) : RenderCommand;

public sealed record DrawMeshInstancedCommand(Mesh Mesh, int SubmeshIndex, Material Material, int ShaderPass, Matrix4[] Matrices) : RenderCommand
{
    /// <summary>A copy of the per-draw values, arrays per instance; null for none.</summary>
    public MaterialPropertyBlock? Properties { get; init; }
}

public sealed record SetGlobalPropertyCommand(int NameId, PropertyValue Value) : RenderCommand;

/// <summary>Sets a global array from the recorded copy of its values.</summary>
public sealed record SetGlobalArrayCommand(int NameId, PropertyValue Values) : RenderCommand;

/// <summary>Sets a global texture to a target resolved when the command runs (a named temporary, say).</summary>
public sealed record SetGlobalTextureCommand(int NameId, RenderTargetIdentifier Texture) : RenderCommand;

public sealed record SetGlobalKeywordCommand(string Keyword, bool Enabled) : RenderCommand;

public sealed record SetViewportCommand(RectInt Viewport) : RenderCommand;

public sealed record SetViewProjectionMatricesCommand(Matrix4 View, Matrix4 Projection) : RenderCommand;

public sealed record BeginSampleCommand(string Name) : RenderCommand;

public sealed record EndSampleCommand(string Name) : RenderCommand;
