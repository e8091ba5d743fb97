/*
 * Moves an object between two points by blending them with the factor the tween base supplies.
 * Begin takes the present position as the start, and the base's steps then reach OnUpdate, which
 * writes through value. Reads and writes both go through TweenedPosition in the space worldSpace
 * selects, so from and to must be given in that same space.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Tweens the object's position (local, or world with <see cref="worldSpace"/>) every frame.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    [NotCopied]
    private Transform? mTrans;

    [NotCopied]
    private UIRect? mRect;

    public Transform cachedTransform => mTrans ??= Owner.Transform;

    public Vector3 value
    {
        get => TweenedPosition.Get(cachedTransform, worldSpace);
        set => TweenedPosition.Set(cachedTransform, mRect, worldSpace, value);
    }

    [Obsolete("Use value instead")]
    public Vector3 position
    {
        get => value;
        set => this.value = value;
    }

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos) => Begin(go, duration, pos, null);

    public static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace) => Begin(go, duration, pos, (bool?)worldSpace);

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    protected override void Awake() => mRect = Owner.GetComponent<UIRect>();

    protected override void OnUpdate(float factor, bool isFinished) => value = (from * (1f - factor)) + (to * factor);

    private static TweenPosition? Begin(SceneObject go, float duration, Vector3 pos, bool? worldSpace)
    {
        var comp = Begin<TweenPosition>(go, duration);
        if (comp is null)
            return null;
        // Set before from is read, because value reads in this space; null keeps the space a
        // reused tween already has.
        if (worldSpace is { } space)
            comp.worldSpace = space;
        comp.from = comp.value;
        comp.to = pos;
        if (duration <= 0f)
        {
            // With no time to play, this jumps to the end; Sample alone does not run the finished
            // callbacks.
            comp.Sample(1f, true);
            comp.Enabled = false;
        }

        return comp;
    }
}
