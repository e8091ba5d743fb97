namespace AnimationOrTween;

/// <summary>The direction a tween plays in.</summary>
public enum Direction
{
    Reverse = -1,
    Toggle = 0,
    Forward = 1,
}
