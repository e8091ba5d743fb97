using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Turns a model about its vertical axis by horizontal drags and tilts it so that it keeps facing a fixed 2D camera pleasingly.</summary>
public class SpinWithMouseFor2DCamera : Component
{
    public Transform? target;

    /// <summary>Degrees of yaw per two pixels of horizontal drag.</summary>
    public float speed = 1f;

    /// <summary>Largest tilt angle in degrees.</summary>
    public float tilt = 5f;

    [NotCopied]
    private Transform? mTrans;

    private Transform turned => target ?? (mTrans ??= Owner.Transform);

    /// <summary>Applies the tilt for the current yaw (for game code that has just set a yaw).</summary>
    public void SetRotation()
    {
        var rotated = turned;
        rotated.LocalRotation = TiltRotation(Rotations.ToEuler(rotated.LocalRotation).Y, tilt);
    }

    /// <summary>The rotation (a, yaw, c): a runs from −tilt at yaw 0 to tilt at 180 and back; c from 0 at 0 to −tilt at 90, 0 at 180, tilt at 270.</summary>
    public static Quaternion TiltRotation(float yaw, float tilt)
    {
        float t = tilt;
        float a = (2f * t * MathF.Abs(yaw) / 180f) - t;
        if (a > t)
            a = (2f * t) - a;
        float c;
        if (yaw >= 0f && yaw < 90f)
            c = t - (2f * t * (yaw + 90f) / 180f);
        else if (yaw + 90f == 180f)
            c = -t;
        else
            c = (2f * t * (yaw - 90f) / 180f) - t;
        if (c > t)
            c = (2f * t) - c;
        else if (c < -2f * t)
            c = 0f;
        return Rotations.Euler(a, yaw, c);
    }

    protected override void Start() => mTrans = Owner.Transform;

    internal void OnDrag(Vector2 delta)
    {
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.None;
        var rotated = turned;
        rotated.LocalRotation = Rotations.Euler(0f, -0.5f * delta.X * speed, 0f) * rotated.LocalRotation;
        SetRotation();
    }
}
