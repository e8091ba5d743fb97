using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent object's transform (the
/// world when the parent has none). Reach it through <c>sceneObject.Transform</c>. Main thread only.
/// </summary>
public sealed class Transform : Component
{
    // Change stamps from one process-wide counter: a transform has changed when it or an ancestor
    // was changed after its flag was last cleared.
    private static long s_changeCounter;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private long _changedStamp = ++s_changeCounter;
    private long _clearedStamp;
    private SceneObject? _stampedParent;
    private long _stampedParentSeenAt;
    private long _parentSeenAt;
    private SceneObject? _cachedParentObject;
    private Transform? _cachedParent;

    // Made on the first request for a world matrix, so transforms nobody asks keep small.
    private WorldMatrices? _world;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>
    /// Whether the transform, an ancestor's transform or the parent object changed since the flag was
    /// last set to false. Nothing clears it but its readers.
    /// </summary>
    public bool HasChanged
    {
        get
        {
            if (SyncStampedParent())
                MarkChanged();
            return LatestChange > _clearedStamp;
        }

        set
        {
            SyncStampedParent();
            if (value)
                MarkChanged();
            else
                _clearedStamp = s_changeCounter;
        }
    }

    private long LatestChange
    {
        get
        {
            long latest = _changedStamp;
            for (var parent = Parent; parent is not null; parent = parent.Parent)
                latest = Math.Max(latest, parent._changedStamp);
            return latest;
        }
    }

    /// <summary>The transform of the nearest ancestor object that has one.</summary>
    public Transform? Parent
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // Looked up once per change of the hierarchy (a parent set, or a transform added to an
            // object): until then the answer stands, unless the transform found was destroyed.
            if (_parentSeenAt == SceneObject.HierarchyVersion && _cachedParent is not { IsDestroyed: true })
                return _cachedParent;
            return LookUpParent();
        }
    }

    public Matrix4 LocalToWorldMatrix => RefreshLocalToWorld().LocalToWorld;

    public Matrix4 WorldToLocalMatrix
    {
        get
        {
            var world = RefreshLocalToWorld();
            if (world.WorldToLocalVersion != world.Version)
            {
                world.WorldToLocal = world.LocalToWorld.Inverse;
                world.WorldToLocalVersion = world.Version;
            }

            return world.WorldToLocal;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } parent ? parent.LocalToWorldMatrix.MultiplyPoint3x4(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } parent ? parent.WorldToLocalMatrix.MultiplyPoint3x4(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? parent.Rotation * LocalRotation : LocalRotation;
        set => LocalRotation = Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * value : value;
    }

    /// <summary>Euler angles of the world rotation, in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => Parent is { } parent ? parent.LossyScale * LocalScale : LocalScale;

    /// <summary>The world +z axis; setting it turns the object with the world up kept as close as possible.</summary>
    public Vector3 Forward
    {
        get => Rotation.Rotate(Vector3.UnitZ);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Up => Rotation.Rotate(new Vector3(0, 1, 0));

    public Vector3 Right => Rotation.Rotate(Vector3.UnitX);

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformDirection(Vector3 direction) => Rotation.Rotate(direction);

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation).Rotate(direction);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => Forward = target - Position;

    /// <summary>Turns the object by <paramref name="angle"/> degrees about a world axis through a world point, moving it around the point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis == Vector3.Zero)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f));
        Position = point + turn.Rotate(Position - point);
        Rotation = Quaternion.Normalize(turn * Rotation);
    }

    private void MarkChanged() => _changedStamp = ++s_changeCounter;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Transform? LookUpParent()
    {
        var parentObject = Owner.Parent;
        // The hierarchy changed somewhere, most often not here: the same parent object keeps its own transform.
        if (parentObject is null || !ReferenceEquals(parentObject, _cachedParentObject) || _cachedParent is not { IsDestroyed: false } || !ReferenceEquals(_cachedParent.Owner, parentObject))
            _cachedParent = NearestTransform(parentObject);
        _cachedParentObject = parentObject;
        _parentSeenAt = SceneObject.HierarchyVersion;
        return _cachedParent;
    }

    private static Transform? NearestTransform(SceneObject? from)
    {
        for (var ancestor = from; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor.GetComponent<Transform>() is { } transform)
                return transform;
        }

        return null;
    }

    /// <summary>Takes the parent object as the stamped one; true when it differs from the one stamped before.</summary>
    private bool SyncStampedParent()
    {
        // Unchanged hierarchy: the stamped parent still is the parent, without reading the object.
        long hierarchy = SceneObject.HierarchyVersion;
        if (_stampedParentSeenAt == hierarchy)
            return false;
        _stampedParentSeenAt = hierarchy;
        var parent = Owner.Parent;
        if (ReferenceEquals(_stampedParent, parent))
            return false;
        _stampedParent = parent;
        return true;
    }

    private WorldMatrices RefreshLocalToWorld()
    {
        var parent = Parent;
        var parentWorld = parent?.RefreshLocalToWorld();
        int parentVersion = parentWorld?.Version ?? 0;
        var world = _world ??= new WorldMatrices();
        if (world.Stamp == _changedStamp && ReferenceEquals(parent, world.Parent) && parentVersion == world.ParentVersion)
            return world;
        var local = Matrix4.TRS(_localPosition, _localRotation, _localScale);
        world.LocalToWorld = parentWorld is null ? local : parentWorld.LocalToWorld * local;
        world.Stamp = _changedStamp;
        world.Parent = parent;
        world.ParentVersion = parentVersion;
        world.Version++;
        return world;
    }

    /// <summary>
    /// The world matrix as last computed, and what it was computed from: the transform's change
    /// stamp, the parent transform and the version of the parent's world matrix. Any of them moving
    /// recomputes it; each recomputation bumps <see cref="Version"/> for the children.
    /// </summary>
    private sealed class WorldMatrices
    {
        public Matrix4 LocalToWorld;
        public long Stamp = -1;
        public Transform? Parent;
        public int ParentVersion;
        public int Version;
        public Matrix4 WorldToLocal;
        public int WorldToLocalVersion = -1;
    }
}
