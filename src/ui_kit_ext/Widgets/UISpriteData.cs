/// <summary>A named region of an atlas in pixels (origin at the atlas's top-left) with its nine-slice borders.</summary>
public sealed record UISpriteData(string name, int x, int y, int width, int height, int borderLeft = 0, int borderRight = 0, int borderTop = 0, int borderBottom = 0)
{
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}
