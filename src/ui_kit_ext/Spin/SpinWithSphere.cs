using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Turns an object about its own vertical axis by horizontal drags, at a rate that follows the frame time.</summary>
public class SpinWithSphere : Component
{
    public Transform? target;

    /// <summary>Rotation rate factor.</summary>
    public float speed = 1f;

    [NotCopied]
    private Transform? mTrans;

    protected override void Start() => mTrans = Owner.Transform;

    internal void OnDrag(Vector2 delta)
    {
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.None;
        if (Input.TouchCount > 1)
            return;
        var rotated = target ?? (mTrans ??= Owner.Transform);
        rotated.LocalRotation *= Rotations.Euler(0f, -delta.X * speed * Time.DeltaTime, 0f);
    }
}
