namespace Platform.Rendering;

/// <summary>
/// One draw as the backend gets it: a submesh with a resolved shader variant, the material and
/// property block whose values it binds, and either one object matrix or the first
/// <see cref="InstanceCount"/> instance matrices. Array values of the block are per instance:
/// instance i reads entry i. A receiver that asks for no shadows gets "_ReceiveShadows" 0.
/// </summary>
public readonly record struct DrawRequest(
    Mesh Mesh,
    int SubmeshIndex,
    ShaderVariant Variant,
    Material Material,
    MaterialPropertyBlock? Block,
    Matrix4 ObjectToWorld,
    Matrix4[]? Instances = null,
    int InstanceCount = 0,
    bool ReceiveShadows = true,
    PassState? State = null)
{
    /// <summary>The render state to draw with: the one resolved from the material, else the pass's own.</summary>
    public PassState RenderState => State ?? Variant.Pass.State;

    /// <summary>Instances drawn: 1 for a single draw, else the given count (all matrices when 0).</summary>
    public int DrawnInstances => Instances is null ? 1 : InstanceCount > 0 ? Math.Min(InstanceCount, Instances.Length) : Instances.Length;
}
