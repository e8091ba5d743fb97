/// <summary>An axis-aligned rectangle by its minimum corner and size (texture coordinates of sprites).</summary>
public struct Rect(float x, float y, float width, float height)
{
    public float x = x;
    public float y = y;
    public float width = width;
    public float height = height;

    public float xMin
    {
        readonly get => x;
        set
        {
            // Width is adjusted first because it needs the old x; the right edge stays put. With x
            // 2 and width 5, setting 4 gives width 3 and xMax is still 7.
            width += x - value;
            x = value;
        }
    }

    public float yMin
    {
        readonly get => y;
        set
        {
            height += y - value;
            y = value;
        }
    }

    public float xMax
    {
        readonly get => x + width;
        // Moves the right edge and leaves x alone; a value below x gives a negative width, as
        // nothing clamps it.
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}
