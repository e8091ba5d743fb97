using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// A widget that prints a text with a TrueType font. Its text is processed (wrapped, measured and,
/// depending on <see cref="overflowMethod"/>, the label resized or the font shrunk) whenever text,
/// font or size change. Colour markup is parsed when <see cref="supportEncoding"/> is on.
/// </summary>
public partial class UILabel : UIWidget
{
    public enum Overflow
    {
        ShrinkContent = 0,
        ClampContent = 1,
        ResizeFreely = 2,
        ResizeHeight = 3,
    }

    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    public enum FontStyle
    {
        Normal,
        Bold,
        Italic,
        BoldAndItalic,
    }

    protected string mText = string.Empty;
    protected Effect mEffectStyle = Effect.None;
    protected Color mEffectColor = Color.Black;
    protected Vector2 mEffectDistance = Vector2.One;
    protected UIFont? mFont;
    protected int mFontSize = 16;
    protected Overflow mOverflow = Overflow.ResizeFreely;
    protected int mSpacingX;
    protected int mSpacingY;
    protected bool mEncoding = true;
    protected FontStyle mFontStyle = FontStyle.Normal;
    protected bool mApplyGradient;
    protected Color mGradientTop = Color.White;
    protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    protected bool mWrapText = true;
    public bool isSetText;
    public int minFontSize = 1;

    [NotCopied]
    private string _processedText = string.Empty;

    [NotCopied]
    private Vector2 _printedSize;

    [NotCopied]
    private int _finalFontSize;

    [NotCopied]
    private int _fontVersion = -1;

    [NotCopied]
    private bool _shouldBeProcessed = true;

    public string text
    {
        get => mText;
        set
        {
            value ??= string.Empty;
            isSetText = true;
            if (Application.IsPlaying)
                mLocalizeID = 0;
            if (mText == value)
                return;
            mText = value;
            MarkAsChanged();
            ProcessText();
        }
    }

    /// <summary>The label's font; the default CJK font when none is set.</summary>
    public UIFont font
    {
        get => mFont ?? UIFont.defaultFont;
        set
        {
            if (ReferenceEquals(mFont, value))
                return;
            mFont = value;
            MarkAsChanged();
        }
    }

    /// <summary>A shadow below the text, or an outline of four or eight offset copies, in <see cref="effectColor"/>.</summary>
    public Effect effectStyle
    {
        get => mEffectStyle;
        set => SetTextSetting(ref mEffectStyle, value);
    }

    public Color effectColor
    {
        get => mEffectColor;
        set
        {
            if (mEffectColor == value)
                return;
            mEffectColor = value;
            if (mEffectStyle != Effect.None)
                MarkAsChanged();
        }
    }

    /// <summary>How far the effect's copies lie from the text, in units (right and down).</summary>
    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set
        {
            if (mEffectDistance == value)
                return;
            mEffectDistance = value;
            if (mEffectStyle != Effect.None)
                MarkAsChanged();
        }
    }

    /// <summary>Bold and italic for the whole text (markup may still switch them).</summary>
    public FontStyle fontStyle
    {
        get => mFontStyle;
        set => SetTextSetting(ref mFontStyle, value);
    }

    /// <summary>Tints each glyph from <see cref="gradientTop"/> at its top to <see cref="gradientBottom"/> at its bottom.</summary>
    public bool applyGradient
    {
        get => mApplyGradient;
        set => SetTextSetting(ref mApplyGradient, value);
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set
        {
            if (mGradientTop == value)
                return;
            mGradientTop = value;
            if (mApplyGradient)
                MarkAsChanged();
        }
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set
        {
            if (mGradientBottom == value)
                return;
            mGradientBottom = value;
            if (mApplyGradient)
                MarkAsChanged();
        }
    }

    /// <summary>Whether an overflowing word moves whole to the next line; off, lines break at the overflowing character.</summary>
    public bool WrapText
    {
        get => mWrapText;
        set => SetTextSetting(ref mWrapText, value);
    }

    public int fontSize
    {
        get => mFontSize;
        set => SetTextSetting(ref mFontSize, Math.Max(1, value));
    }

    public int spacingX
    {
        get => mSpacingX;
        set => SetTextSetting(ref mSpacingX, value);
    }

    public int spacingY
    {
        get => mSpacingY;
        set => SetTextSetting(ref mSpacingY, value);
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set => SetTextSetting(ref mOverflow, value);
    }

    public bool supportEncoding
    {
        get => mEncoding;
        set => SetTextSetting(ref mEncoding, value);
    }

    public override int width
    {
        get => base.width;
        set
        {
            base.width = value;
            _shouldBeProcessed = true;
        }
    }

    public override int height
    {
        get => base.height;
        set
        {
            base.height = value;
            _shouldBeProcessed = true;
        }
    }

    /// <summary>The text as printed: wrapped, and cut to fit when the label clamps it.</summary>
    public string processedText
    {
        get
        {
            ProcessIfNeeded();
            return _processedText;
        }
    }

    /// <summary>The size the processed text takes.</summary>
    public Vector2 printedSize
    {
        get
        {
            ProcessIfNeeded();
            return _printedSize;
        }
    }

    /// <summary>The font size after shrinking.</summary>
    public int finalFontSize
    {
        get
        {
            ProcessIfNeeded();
            return _finalFontSize;
        }
    }

    public override Texture2D? mainTexture => font.texture;

    /// <summary>Loads this label's font settings into the text engine.</summary>
    public void UpdateVurnText()
    {
        VurnText.font = font;
        VurnText.fontSize = mFontSize;
        VurnText.finalSize = _finalFontSize > 0 ? _finalFontSize : mFontSize;
        VurnText.spacingX = mSpacingX;
        VurnText.spacingY = mSpacingY;
        VurnText.encoding = mEncoding;
        VurnText.fontStyle = mFontStyle;
        bool unbounded = mOverflow == Overflow.ResizeFreely;
        VurnText.rectWidth = unbounded ? 1000000 : mWidth;
        VurnText.rectHeight = unbounded || mOverflow == Overflow.ResizeHeight ? 1000000 : mHeight;
    }

    /// <summary>Wraps and measures the text now and resizes the label as its overflow method says.</summary>
    /// <remarks>
    /// A shrinking label that would go below <see cref="minFontSize"/> resizes freely at its full
    /// size instead. While playing, the label's Lua adapter hook runs after every processing.
    /// </remarks>
    public void ProcessText()
    {
        _shouldBeProcessed = false;
        mChanged = true;
        SetNeedUpdateForHud(true);
        _finalFontSize = mFontSize;
        UpdateVurnText();
        font.RequestCharacters(mText);
        bool fits = VurnText.WrapText(mText, out _processedText, mWrapText);
        while (!fits && mOverflow == Overflow.ShrinkContent && _finalFontSize > 1)
        {
            int next = _finalFontSize - 2;
            if (next < 1 || next - 1 <= minFontSize)
            {
                GrowInsteadOfShrinking();
                return;
            }

            _finalFontSize = next;
            UpdateVurnText();
            fits = VurnText.WrapText(mText, out _processedText, mWrapText);
        }

        _printedSize = VurnText.CalculatePrintedSize(_processedText);
        if (mOverflow == Overflow.ResizeFreely)
        {
            mWidth = Math.Max(minWidth, (int)MathF.Ceiling(_printedSize.X));
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(_printedSize.Y));
        }
        else if (mOverflow == Overflow.ResizeHeight)
        {
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(_printedSize.Y));
        }

        _fontVersion = font.version;
        base.MarkAsChanged();
        if (Application.IsPlaying)
            AdapterLabel();
    }

    /// <summary>The text would need a size at or below the minimum: the label resizes freely at its full size instead.</summary>
    private void GrowInsteadOfShrinking()
    {
        mOverflow = Overflow.ResizeFreely;
        mChanged = true;
        _finalFontSize = mFontSize;
        _shouldBeProcessed = true;
        SetNeedUpdateForHud(true);
        ProcessText();
    }

    /// <summary>Sets the process and changed flags and asks a HUD panel for a rebuild before the widget's own marking.</summary>
    public override void MarkAsChanged()
    {
        _shouldBeProcessed = true;
        mChanged = true;
        SetNeedUpdateForHud(true);
        base.MarkAsChanged();
    }

    public override void MakePixelPerfect()
    {
        ProcessIfNeeded();
        if (mOverflow == Overflow.ResizeFreely)
            return;
        mWidth = Math.Max(minWidth, (int)MathF.Ceiling(_printedSize.X));
        if (mOverflow != Overflow.ResizeHeight)
            mHeight = Math.Max(minHeight, (int)MathF.Ceiling(_printedSize.Y));
        MarkAsChanged();
    }

    /// <summary>The font atlas grew (new glyphs): the quads' uvs must be filled again.</summary>
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_fontVersion != font.version)
            base.MarkAsChanged();
    }

    public override void OnFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2> uvs2)
    {
        ProcessIfNeeded();
        UpdateVurnText();
        _fontVersion = font.version;
        var rect = localRect;
        var offset = pivotOffset;
        float top = offset.Y switch
        {
            >= 1f => rect.W,
            <= 0f => rect.Y + _printedSize.Y,
            _ => (rect.Y + rect.W + _printedSize.Y) / 2f,
        };
        int first = verts.size;
        VurnText.Print(_processedText, mColor, offset.X, mWidth, verts, uvs, cols);
        for (int i = first; i < verts.size; i++)
            verts[i] += new Vector3(rect.X, top, 0);
        if (mApplyGradient)
            ApplyGradient(cols, first, cols.size);
        ApplyEffect(verts, uvs, cols, first);
        _fontVersion = font.version;
    }

    /// <summary>
    /// Copies the text's quads for the effect: each pass appends a copy of the quads of the previous
    /// pass and moves those earlier quads by an offset in the effect colour, so the effect draws
    /// first and the text itself last.
    /// </summary>
    private void ApplyEffect(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, int start)
    {
        if (mEffectStyle == Effect.None)
            return;
        float x = mEffectDistance.X;
        float y = mEffectDistance.Y;
        Vector2[] offsets = mEffectStyle switch
        {
            Effect.Shadow => [new(x, -y)],
            Effect.Outline => [new(x, -y), new(-x, y), new(x, y), new(-x, -y)],
            _ => [new(x, -y), new(-x, y), new(x, y), new(-x, -y), new(-x, 0), new(x, 0), new(0, y), new(0, -y)],
        };
        int end = verts.size;
        foreach (var offset in offsets)
        {
            ApplyShadow(verts, uvs, cols, start, end, offset);
            start = end;
            end = verts.size;
        }
    }

    private void ApplyShadow(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, int start, int end, Vector2 offset)
    {
        for (int i = start; i < end; i++)
        {
            verts.Add(verts[i]);
            uvs.Add(uvs[i]);
            cols.Add(cols[i]);
            verts[i] += new Vector3(offset, 0);
            cols[i] = mEffectColor.WithAlpha(mEffectColor.A * cols[i].A);
        }
    }

    // Quads are added bottom-left, top-left, top-right, bottom-right.
    private void ApplyGradient(BetterList<Color> cols, int start, int end)
    {
        for (int q = start; q + 3 < end; q += 4)
        {
            cols[q] = cols[q].Tint(mGradientBottom);
            cols[q + 1] = cols[q + 1].Tint(mGradientTop);
            cols[q + 2] = cols[q + 2].Tint(mGradientTop);
            cols[q + 3] = cols[q + 3].Tint(mGradientBottom);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Labels.Add(this);
        ProcessIfNeeded();
    }

    protected override void OnDisable()
    {
        Labels.Remove(this);
        base.OnDisable();
    }

    /// <summary>A label set up with a localisation number, and whose text no one assigned, takes its text now.</summary>
    protected override void Start()
    {
        base.Start();
        if (mLocalizeID >= 1 && !isSetText)
            localizeID = mLocalizeID;
        ProcessIfNeeded();
    }

    /// <summary>Back from a pause a TrueType font's atlas may have been rebuilt; a bitmap font's has not.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && !font.isBitmap)
            Invalidate(false);
    }

    private void SetTextSetting<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        MarkAsChanged();
    }


    private void ProcessIfNeeded()
    {
        if (_shouldBeProcessed)
            ProcessText();
    }
}
