/// <summary>A label's font preset as the game describes it; colours are HTML colour texts.</summary>
public struct FontMould
{
    public bool Invalid;
    public string id;
    public string FontType;
    public int Size;
    public string MainColor;
    public string GradientTop;
    public string GradientBottom;
    public int OutlineSize;
    public string OutlineColor;
    public string OutlineAlpha;
    public int ShadowSize;
    public string ShadowColor;
    public int ShadowAngleX;
    public int ShadowAngleY;
    public int HorizontalSpace;
    public int verticalSpace;
    public int FontStyleValue;
}
