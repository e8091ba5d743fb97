using System.Numerics;
using Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, as the UI kit places it.
/// Every scene object has one (see <see cref="SceneObjectTransforms"/>).
/// </summary>
public sealed class UITransform
{
    private readonly SceneObject _owner;

    internal UITransform(SceneObject owner) => _owner = owner;

    public Vector3 localPosition { get; set; }

    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    public Vector3 localScale { get; set; } = Vector3.One;

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>From this object's space to the space of the scene (row vectors: v * M).</summary>
    public Matrix4x4 localToWorldMatrix =>
        _owner.Parent is { } parent ? localMatrix * parent.Transform.localToWorldMatrix : localMatrix;

    public Vector3 position => localToWorldMatrix.Translation;

    /// <summary>Places the object at the origin of its parent with unit scale and no rotation.</summary>
    public void ResetLocal()
    {
        localPosition = Vector3.Zero;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
    }

    internal void CopyFrom(UITransform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }
}
