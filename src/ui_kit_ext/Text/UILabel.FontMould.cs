using System.Globalization;
using Platform;
using Platform.Rendering;

/// <summary>Font presets: the game's <see cref="FontMould"/> records, looked up by number through the agent and applied to the label's look.</summary>
public partial class UILabel
{
    private static readonly List<UILabel> Labels = [];

    protected int mFontID;

    [NotCopied]
    private string? tFontID;

    [NotCopied]
    private string? m_PreFontID;

    /// <summary>Called with the label's font after a preset is applied; see <see cref="EnableFontChangedInvoke"/>.</summary>
    public static Action<UIFont>? OnFontChangedDelegate;

    /// <summary>The font preset number (0: none); a new number applies its preset.</summary>
    public int fontID
    {
        get => mFontID;
        set
        {
            if (mFontID == value)
                return;
            mFontID = value;
            ApplyFontMould();
        }
    }

    /// <summary>Enabled, applying a preset refreshes every label that uses the font.</summary>
    public static void EnableFontChangedInvoke(bool enable) => OnFontChangedDelegate = enable ? OnFontRebuilt : null;

    /// <summary>Marks every enabled label using the font changed, so that it is processed and filled again.</summary>
    public static void OnFontRebuilt(UIFont font)
    {
        foreach (var label in Labels.ToArray())
        {
            if (ReferenceEquals(label.font, font))
                label.MarkAsChanged();
        }
    }

    public void SetMinFontSize(int size)
    {
    }

    public void LoadAllFont()
    {
    }

    /// <summary>Takes the loaded bitmap font named by the preset's <see cref="FontMould.FontType"/>; nothing when none is loaded.</summary>
    /// <param name="flag">Passed by the game's callers; the choice of font does not depend on it.</param>
    public void SetFont(bool flag, FontMould config)
    {
        _ = flag;
        if (UIFont.FindBitmap(config.FontType) is { } bitmap)
            font = bitmap;
    }

    /// <summary>Applies a preset's gradient, colours, effect, style and spacing (not its font, size or line spacing).</summary>
    public void SetFontData(FontMould config)
    {
        if (string.IsNullOrEmpty(config.GradientTop) || string.IsNullOrEmpty(config.GradientBottom))
        {
            applyGradient = false;
        }
        else
        {
            applyGradient = true;
            gradientTop = ParseHtmlColor(config.GradientTop);
            gradientBottom = ParseHtmlColor(config.GradientBottom);
        }

        color = string.IsNullOrEmpty(config.MainColor) ? Color.White : ParseHtmlColor(config.MainColor);

        if (config.OutlineSize >= 1)
        {
            effectStyle = Effect.Outline8;
            effectDistance = new(config.OutlineSize, config.OutlineSize);
        }
        else if (config.ShadowAngleX >= 1 && config.ShadowAngleY >= 1)
        {
            effectStyle = Effect.Shadow;
            effectDistance = new(config.ShadowAngleX, -config.ShadowAngleY);
        }
        else if (config.ShadowSize >= 1)
        {
            effectStyle = Effect.Shadow;
            effectDistance = new(config.ShadowSize, config.ShadowSize);
        }
        else
        {
            effectStyle = Effect.None;
        }

        if (!string.IsNullOrEmpty(config.OutlineColor) && mEffectStyle != Effect.None)
        {
            var outline = ParseHtmlColor(config.OutlineColor);
            effectColor = string.IsNullOrEmpty(config.OutlineAlpha) ? outline : outline.WithAlpha(ParseOutlineOpacity(config.OutlineAlpha));
        }

        if (!string.IsNullOrEmpty(config.ShadowColor) && mEffectStyle != Effect.None)
            effectColor = ParseHtmlColor(config.ShadowColor).WithAlpha(1f);

        fontStyle = config.FontStyleValue switch
        {
            1 => FontStyle.Bold,
            2 => FontStyle.Italic,
            3 => FontStyle.BoldAndItalic,
            _ => FontStyle.Normal,
        };
        spacingX = config.HorizontalSpace;
        OnFontChangedDelegate?.Invoke(font);
    }

    /// <summary>"#rrggbb", "#rrggbbaa" or the same without "#"; anything else is fully transparent black.</summary>
    public static Color ParseHtmlColor(string? html)
    {
        var digits = (html ?? string.Empty).AsSpan().Trim();
        if (digits.StartsWith("#"))
            digits = digits[1..];
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return new Color(0, 0, 0, 0);
        if (digits.Length == 6)
            value = (value << 8) | 0xFF;
        return new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    // A preset's opacity in percent, read the same on every machine.
    private static float ParseOutlineOpacity(string percent)
    {
        if (float.TryParse(percent, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
            return value / 100f;
        Log.Warning("字体表描边不透明度配置错误！");
        return 0f;
    }

    private void ApplyFontMould()
    {
        if (mFontID == 0)
            return;
        string key = "F" + mFontID.ToString(CultureInfo.InvariantCulture);
        tFontID = key;
        if (key == m_PreFontID)
            return;
        var mould = VurnAgent.GetFontMouldByFontID(key);
        if (mould.Invalid || !ReferenceEquals(key, tFontID))
            return;
        SetFontData(mould);
        m_PreFontID = key;
    }
}
