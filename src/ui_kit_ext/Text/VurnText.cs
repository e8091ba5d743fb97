using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Rendering;

/// <summary>
/// The text engine of the UI kit: measures, wraps and prints texts with the settings a label loads
/// into it (<see cref="UILabel.UpdateVurnText"/>). With <see cref="encoding"/> on, colour markup
/// ("[rrggbb]", "[rrggbbaa]", "[-]" to go back) is parsed and takes no room. Printing lays glyph
/// quads out from the origin as the text's top-left corner, lines going down (y up).
/// </summary>
public static class VurnText
{
    public static UIFont? font;
    public static int fontSize = 16;
    public static int finalSize = 16;
    public static float spacingX;
    public static float spacingY;
    public static bool encoding = true;
    public static UILabel.FontStyle fontStyle = UILabel.FontStyle.Normal;
    public static int rectWidth = 1000000;
    public static int rectHeight = 1000000;

    public static float lineHeight => finalSize + spacingY;

    /// <summary>Makes sure the font holds every character of the text before it is measured.</summary>
    private static readonly (string Symbol, bool Bold, bool On)[] StyleSymbols = [("[b]", true, true), ("[/b]", true, false), ("[i]", false, true), ("[/i]", false, false)];

    public static void Prepare(string? text) => font?.RequestCharacters(text);

    /// <summary>
    /// Recognises a markup symbol that starts at <paramref name="index"/>; on success moves the index
    /// past it and, when a colour stack is given, pushes or pops its colour.
    /// </summary>
    public static bool ParseSymbol(string text, ref int index, List<Color>? colors = null)
    {
        bool bold = false;
        bool italic = false;
        return ParseSymbol(text, ref index, colors, ref bold, ref italic);
    }

    /// <summary>As <see cref="ParseSymbol(string, ref int, List{Color}?)"/>, also switching bold ("[b]", "[/b]") and italic ("[i]", "[/i]").</summary>
    public static bool ParseSymbol(string text, ref int index, List<Color>? colors, ref bool bold, ref bool italic)
    {
        if (index < 0 || index >= text.Length || text[index] != '[')
            return false;
        foreach (var (symbol, isBold, on) in StyleSymbols)
        {
            if (string.CompareOrdinal(text, index, symbol, 0, symbol.Length) != 0)
                continue;
            if (isBold)
                bold = on;
            else
                italic = on;
            index += symbol.Length;
            return true;
        }

        if (string.CompareOrdinal(text, index, "[-]", 0, 3) == 0)
        {
            if (colors is { Count: > 1 })
                colors.RemoveAt(colors.Count - 1);
            index += 3;
            return true;
        }

        foreach (int digits in (ReadOnlySpan<int>)[6, 8])
        {
            if (index + digits + 1 >= text.Length)
                continue;
            if (text[index + digits + 1] != ']' || !TryParseHex(text.AsSpan(index + 1, digits), out uint value))
                continue;
            if (colors is not null)
                colors.Add(ToColor(value, digits, colors.Count > 0 ? colors[^1].A : 1f));
            index += digits + 2;
            return true;
        }

        return false;
    }

    /// <summary>The text with its markup symbols removed.</summary>
    public static string StripSymbols(string text)
    {
        var builder = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (!ParseSymbol(text, ref i))
                builder.Append(text[i++]);
        }

        return builder.ToString();
    }

    /// <summary>Width of one character alone.</summary>
    public static float GetGlyphWidth(int codepoint) => font?.GetAdvance(codepoint, finalSize) ?? 0f;

    /// <summary>Width and height the text takes printed as it stands (no wrapping); an empty text is one empty line.</summary>
    public static Vector2 CalculatePrintedSize(string? text)
    {
        text ??= string.Empty;
        Prepare(text);
        float widest = 0;
        int lines = 0;
        foreach (string line in text.Split('\n'))
        {
            lines++;
            widest = MathF.Max(widest, LineWidth(line));
        }

        return new Vector2(widest, lines * finalSize + (lines - 1) * spacingY);
    }

    /// <summary>Wraps words as <see cref="WrapText(string?, out string, bool)"/> with word wrapping on.</summary>
    public static bool WrapText(string? text, out string finalText) => WrapText(text, out finalText, needWrap: true);

    /// <summary>
    /// Breaks the text into lines no wider than <see cref="rectWidth"/> and drops the lines below
    /// <see cref="rectHeight"/>. With <paramref name="needWrap"/> an overflowing word moves whole to the
    /// next line (when the line has a blank before it); without, every line breaks at the character that overflows.
    /// </summary>
    /// <returns>Whether all of the text fits.</returns>
    public static bool WrapText(string? text, out string finalText, bool needWrap)
    {
        text ??= string.Empty;
        Prepare(text);
        int maxLines = Math.Max(1, (int)MathF.Floor((rectHeight + spacingY) / lineHeight));
        var output = new StringBuilder(text.Length + 8);
        int lines = 1;
        float x = 0;
        int lineStart = 0;
        int lastBlank = -1;
        bool fits = true;
        for (int i = 0; i < text.Length;)
        {
            int start = i;
            if (encoding && ParseSymbol(text, ref i))
            {
                output.Append(text, start, i - start);
                continue;
            }

            var rune = ReadRune(text, ref i);
            string chars = text[start..i];
            if (rune.Value == '\n')
            {
                if (!BeginLine(ref lines, maxLines, output))
                {
                    fits = false;
                    break;
                }

                x = 0;
                lineStart = output.Length;
                lastBlank = -1;
                continue;
            }

            float w = GetGlyphWidth(rune.Value);
            float advance = x > 0 ? w + spacingX : w;
            if (x > 0 && x + advance > rectWidth)
            {
                if (lines + 1 > maxLines)
                {
                    fits = false;
                    break;
                }

                lines++;
                if (rune.Value == ' ')
                {
                    output.Append('\n');
                    x = 0;
                    lineStart = output.Length;
                    lastBlank = -1;
                    continue;
                }

                if (needWrap && lastBlank > lineStart)
                {
                    output[lastBlank] = '\n';
                    lineStart = lastBlank + 1;
                    x = LineWidth(output.ToString(lineStart, output.Length - lineStart));
                }
                else
                {
                    output.Append('\n');
                    lineStart = output.Length;
                    x = 0;
                }

                lastBlank = -1;
                advance = x > 0 ? w + spacingX : w;
            }

            if (rune.Value == ' ')
                lastBlank = output.Length;
            output.Append(chars);
            x += advance;
        }

        finalText = output.ToString();
        return fits;
    }

    /// <summary>
    /// Adds a quad per visible character. Each line starts at <paramref name="alignX"/> × (block width − line width).
    /// </summary>
    public static void Print(string text, Color tint, float alignX, float blockWidth, BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        if (font is null)
            return;
        Prepare(text);
        var atlas = font.texture;
        float scale = (float)finalSize / font.size;
        var colors = new List<Color> { tint };
        float top = 0;
        bool bold = fontStyle is UILabel.FontStyle.Bold or UILabel.FontStyle.BoldAndItalic;
        bool italic = fontStyle is UILabel.FontStyle.Italic or UILabel.FontStyle.BoldAndItalic;
        foreach (string line in text.Split('\n'))
        {
            float x = alignX * (blockWidth - LineWidth(line));
            bool first = true;
            for (int i = 0; i < line.Length;)
            {
                if (encoding && ParseSymbol(line, ref i, colors, ref bold, ref italic))
                    continue;
                var rune = ReadRune(line, ref i);
                if (!first)
                    x += spacingX;
                first = false;
                if (!font.TryGetGlyph(rune.Value, out var glyph))
                    continue;
                if (glyph.width > 0 && glyph.height > 0 && rune.Value != ' ')
                {
                    int start = verts.size;
                    AddGlyph(glyph, x, top, scale, atlas, colors[^1], verts, uvs, cols);
                    // Bold draws the glyph a second time a little to the right.
                    if (bold)
                        AddGlyph(glyph, x + MathF.Max(1f, finalSize / 24f), top, scale, atlas, colors[^1], verts, uvs, cols);
                    if (italic)
                        Slant(verts, start, finalSize * ItalicSlant);
                }
                x += glyph.advance * scale;
            }

            top -= lineHeight;
        }
    }

    // The horizontal shift of a glyph's top against its bottom in italic, as a fraction of the size.
    private const float ItalicSlant = 0.2f;

    /// <summary>Leans the quads from <paramref name="start"/> on: tops right and bottoms left by half the slant each.</summary>
    private static void Slant(BetterList<Vector3> verts, int start, float slant)
    {
        for (int q = start; q + 3 < verts.size; q += 4)
        {
            verts[q] += new Vector3(-slant / 2f, 0, 0);
            verts[q + 1] += new Vector3(slant / 2f, 0, 0);
            verts[q + 2] += new Vector3(slant / 2f, 0, 0);
            verts[q + 3] += new Vector3(-slant / 2f, 0, 0);
        }
    }

    private static void AddGlyph(UIGlyph glyph, float x, float top, float scale, Texture2D atlas, Color color, BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        float left = x + glyph.offsetX * scale;
        float upper = top - glyph.offsetY * scale;
        float right = left + glyph.width * scale;
        float lower = upper - glyph.height * scale;
        float u0 = glyph.x / atlas.Width;
        float u1 = (glyph.x + glyph.width) / atlas.Width;
        float v0 = 1f - (glyph.y + glyph.height) / atlas.Height;
        float v1 = 1f - glyph.y / atlas.Height;
        verts.Add(new Vector3(left, lower, 0));
        verts.Add(new Vector3(left, upper, 0));
        verts.Add(new Vector3(right, upper, 0));
        verts.Add(new Vector3(right, lower, 0));
        uvs.Add(new Vector2(u0, v0));
        uvs.Add(new Vector2(u0, v1));
        uvs.Add(new Vector2(u1, v1));
        uvs.Add(new Vector2(u1, v0));
        for (int i = 0; i < 4; i++)
            cols.Add(color);
    }

    private static float LineWidth(string line)
    {
        float width = 0;
        bool first = true;
        for (int i = 0; i < line.Length;)
        {
            if (encoding && ParseSymbol(line, ref i))
                continue;
            var rune = ReadRune(line, ref i);
            width += GetGlyphWidth(rune.Value) + (first ? 0 : spacingX);
            first = false;
        }

        return width;
    }

    private static bool BeginLine(ref int lines, int maxLines, StringBuilder output)
    {
        if (lines + 1 > maxLines)
            return false;
        lines++;
        output.Append('\n');
        return true;
    }

    /// <summary>The character at the index (a broken surrogate reads as the replacement character); moves past it.</summary>
    private static Rune ReadRune(string text, ref int index)
    {
        Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out int consumed);
        index += Math.Max(1, consumed);
        return rune;
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, out uint value) =>
        uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    private static Color ToColor(uint value, int digits, float currentAlpha)
    {
        if (digits == 8)
            return new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return new Color(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, currentAlpha);
    }
}
