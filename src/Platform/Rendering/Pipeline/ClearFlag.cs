namespace Platform.Rendering;

/// <summary>What a pass clears when its target is bound.</summary>
[Flags]
public enum ClearFlag
{
    None = 0,
    Color = 1,
    Depth = 2,
    All = Color | Depth,
}
