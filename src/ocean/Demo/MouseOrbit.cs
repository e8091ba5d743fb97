using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// An orbit camera: dragging with the left mouse button turns it around its target (yaw about the
/// world up, pitch about its own right axis, pitch held short of straight up or down), the wheel
/// zooms between 2 and <see cref="maxDis"/>.
/// </summary>
public class MouseOrbit : Component
{
    private const float SmallestDistance = 2f;

    // The camera's forward y must stay inside this, so it never looks straight up or down.
    private const float PitchLimit = 0.9f;

    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 200f;
    public float zSpeed = 1000f;
    public float maxDis = 20f;
    public Quaternion rot = Quaternion.Identity;

    protected override void Update()
    {
        var transform = Owner.Transform;
        bool hasTarget = target is not null && target;
        if (hasTarget && Input.GetMouseButton(0))
        {
            var centre = target!.Position;
            float a = Input.GetAxis("Mouse X") * xSpeed * Time.DeltaTime;
            RotateAround(transform, centre, new Vector3(0, 1, 0), a);
            float b = -(Input.GetAxis("Mouse Y") * ySpeed * Time.DeltaTime);
            RotateAround(transform, centre, transform.Right, b);
            if (centre != transform.Position)
                transform.Rotation = Rotations.LookRotation(centre - transform.Position);
            if (!(IsApproximatelyZero(a) && IsApproximatelyZero(b)))
            {
                float pitch = transform.Forward.Y;
                if (pitch > -PitchLimit && pitch < PitchLimit)
                    rot = transform.Rotation;
            }
        }
        else
        {
            float w = Input.GetAxisRaw("Mouse ScrollWheel");
            if (!IsApproximatelyZero(w))
                distance = Math.Clamp(distance - (w * zSpeed * Time.DeltaTime), SmallestDistance, maxDis);
        }

        if (hasTarget)
        {
            transform.Rotation = rot;
            transform.Position = rot.Rotate(new Vector3(0, 0, -distance)) + target!.Position;
        }
    }

    private static void RotateAround(Transform transform, Vector3 centre, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() == 0)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        transform.Position = centre + turn.Rotate(transform.Position - centre);
        transform.Rotation = Quaternion.Normalize(turn * transform.Rotation);
    }

    private static bool IsApproximatelyZero(float value) => MathF.Abs(value) < 1e-6f;
}
