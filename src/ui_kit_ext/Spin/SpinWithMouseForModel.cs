using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Orbits a viewer (for example a camera) around a model by drags, keeps its pitch in two windows,
/// and zooms with the mouse wheel or a two-finger horizontal drag within a distance range.
/// </summary>
public class SpinWithMouseForModel : Component
{
    public Transform? trans;
    public Transform? target;

    /// <summary>Degrees per pixel of drag.</summary>
    public float rotateSpeed = 1f;

    /// <summary>Zoom step in units.</summary>
    public float moveSpeed = 1f;

    public float near = 5f;
    public float far = 10f;

    /// <summary>Lower bound of the upper pitch window, in degrees.</summary>
    public float rotatedAngleMax = 330f;

    /// <summary>Upper bound of the lower pitch window, in degrees.</summary>
    public float rotatedAngleMin = 60f;

    private static readonly Vector3 WorldUp = new(0, 1, 0);

    protected override void Update()
    {
        if (trans is null || target is null)
            return;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        float d = Vector3.Distance(trans.Position, target.Position);
        if (wheel > 0f && d > near)
            trans.Position += trans.Forward * moveSpeed;
        if (wheel < 0f && d < far)
            trans.Position -= trans.Forward * moveSpeed;
    }

    internal void OnDrag(Vector2 delta)
    {
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.None;
        if (trans is null)
            return;
        int touches = Input.TouchCount;
        if (touches == 2)
        {
            Zoom(delta.X * moveSpeed);
            return;
        }

        if (touches > 2 || target is null)
            return;
        var centre = target.Position;
        trans.RotateAround(centre, WorldUp, delta.X * rotateSpeed);
        float pitch = Rotations.ToEuler(trans.Rotation).X - (delta.Y * rotateSpeed);
        if (pitch <= 0f)
            pitch = 0f;
        pitch = MathF.Min(pitch, 360f);
        if ((pitch >= 0f && pitch <= rotatedAngleMin) || (pitch >= rotatedAngleMax && pitch <= 360f))
            trans.RotateAround(centre, trans.Right, -delta.Y * rotateSpeed);
    }

    // Inside the range any step goes; outside it, only a step back towards the range, so a viewer
    // that left the range (by a step across its edge) is not stuck there.
    private void Zoom(float step)
    {
        if (trans is null || target is null)
            return;
        float d = Vector3.Distance(trans.Position, target.Position);
        var moved = trans.Position + (trans.Forward * step);
        float after = Vector3.Distance(moved, target.Position);
        bool inside = d > near && d < far;
        bool backTowardsRange = (d <= near && after > d) || (d >= far && after < d);
        if (inside || backTowardsRange)
            trans.Position = moved;
    }
}
