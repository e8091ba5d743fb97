using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// A body moved by the physics step: forces and torques given during a fixed step act at the
/// step's end, then linear and angular drag damp the velocities, the angular speed is capped and
/// the object's transform follows. A sleeping body stays put until a force, a torque or a new
/// velocity wakes it. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1;
    private Vector3? _inertiaTensor;
    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _maxAngularVelocity = 7;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The mass must be a positive number.");
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>The largest angular speed in radians per second; faster spins are slowed to it.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0, value);
    }

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Principal moments of inertia about the local axes; those of a unit cube of this mass unless set.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor ?? new Vector3(_mass / 6f);
        set => _inertiaTensor = value.X > 0 && value.Y > 0 && value.Z > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Every moment of inertia must be positive.");
    }

    public Vector3 WorldCenterOfMass => Owner.Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            IsSleeping = false;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            IsSleeping = false;
        }
    }

    public bool IsSleeping { get; private set; }

    /// <summary>Stops the body and lets it rest until something moves it again.</summary>
    public void Sleep()
    {
        IsSleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
    }

    public void WakeUp() => IsSleeping = false;

    /// <summary>Adds a force through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || force == Vector3.Zero)
            return;
        IsSleeping = false;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _force += force * _mass;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
        }
    }

    /// <summary>Adds a force acting at a world position: the force plus the torque it has about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Adds a torque in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || torque == Vector3.Zero)
            return;
        IsSleeping = false;
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                break;
            case ForceMode.Acceleration:
                _torque += ApplyInertia(torque);
                break;
            case ForceMode.Impulse:
                _angularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                _angularVelocity += torque;
                break;
        }
    }

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    internal void Integrate(float step, Vector3 gravity)
    {
        if (IsSleeping)
            return;
        var acceleration = _force / _mass;
        if (UseGravity)
            acceleration += gravity;
        _velocity += acceleration * step;
        _angularVelocity += ApplyInverseInertia(_torque) * step;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;

        // Damping as a division stays stable at any drag and step, and never reverses the motion.
        _velocity /= 1 + (Drag * step);
        _angularVelocity /= 1 + (AngularDrag * step);
        float spin = _angularVelocity.Length();
        if (spin > _maxAngularVelocity)
            _angularVelocity *= _maxAngularVelocity / spin;

        var transform = Owner.Transform;
        var centre = WorldCenterOfMass + (_velocity * step);
        var rotation = transform.Rotation;
        if (spin > 0)
        {
            float angle = _angularVelocity.Length() * step;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(_angularVelocity), angle);
            rotation = Quaternion.Normalize(turn * rotation);
        }

        // The body turns about its centre of mass, so the origin moves with the turn.
        transform.Rotation = rotation;
        transform.Position += centre - WorldCenterOfMass;
    }

    private Vector3 ApplyInverseInertia(Vector3 worldTorque) => InLocalAxes(worldTorque, local => local / InertiaTensor);

    private Vector3 ApplyInertia(Vector3 worldAcceleration) => InLocalAxes(worldAcceleration, local => local * InertiaTensor);

    private Vector3 InLocalAxes(Vector3 world, Func<Vector3, Vector3> map)
    {
        var rotation = Owner.Transform.Rotation;
        var local = Vector3.Transform(world, Quaternion.Inverse(rotation));
        return Vector3.Transform(map(local), rotation);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
