using System.Numerics;

namespace Platform;

/// <summary>
/// The input of the current frame behind <see cref="Input"/>: this frame's sample, the one before
/// it, and the touches and edges that follow from the two. Owned by the engine state.
/// </summary>
internal sealed class InputState
{
    public const int MouseButtonCount = 3;

    private readonly List<Touch> _touches = [];
    private bool _sampled;

    public InputSample Current { get; private set; } = new();

    public InputSample Previous { get; private set; } = new();

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Pointer movement since the last frame; zero on the first frame.</summary>
    public Vector2 MouseDelta => _sampled ? Current.MousePosition - Previous.MousePosition : Vector2.Zero;

    /// <summary>Takes the next frame's sample; the current one becomes the previous one.</summary>
    public void Advance(InputSample next)
    {
        (Previous, Current) = (Current, Previous);
        next.CopyTo(Current);
        if (!_sampled)
        {
            Current.CopyTo(Previous);
            Previous.KeysHeld.Clear();
            Array.Clear(Previous.MouseButtonsHeld);
            Previous.Fingers.Clear();
        }

        _sampled = true;
        _touches.Clear();
        foreach (var (id, position) in Current.Fingers)
        {
            if (!Previous.Fingers.TryGetValue(id, out var before))
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            else
                _touches.Add(new Touch(id, position, position - before, position == before ? TouchPhase.Stationary : TouchPhase.Moved));
        }

        foreach (var (id, position) in Previous.Fingers)
        {
            if (!Current.Fingers.ContainsKey(id))
                _touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
        }

        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }
}
