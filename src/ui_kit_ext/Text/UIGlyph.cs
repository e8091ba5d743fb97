/// <summary>
/// One character of a font at its raster size: where it sits relative to the pen (offsets from the
/// line top, y down), how far it advances the pen, and its rectangle in the font's atlas (pixels).
/// </summary>
public readonly record struct UIGlyph(int codepoint, float offsetX, float offsetY, float advance, float x, float y, float width, float height);
