using Platform;

/// <summary>
/// Finds the CJK-capable TrueType font the UI uses: one packaged in the folder "Fonts" of the
/// packaged data first, then the openly licensed system fonts it knows.
/// </summary>
public static class FontLocator
{
    public const string PackagedFolder = "Fonts";

    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    /// <summary>System fonts with both the CJK and the Latin characters, most preferred first.</summary>
    public static readonly string[] SystemCandidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    ];

    /// <summary>The path of the font to use; throws with what was searched when there is none.</summary>
    public static string Find()
    {
        foreach (string packaged in PackagedFonts())
            return packaged;
        foreach (string candidate in SystemCandidates)
        {
            if (File.Exists(candidate))
                return candidate;
        }

        throw new FileNotFoundException(
            "No CJK-capable TrueType font found. Put a .ttf, .otf or .ttc file into the packaged folder "
            + $"'{PackagedFolder}', or install the system package fonts-wqy-microhei. Searched: "
            + string.Join(", ", SystemCandidates));
    }

    private static IEnumerable<string> PackagedFonts()
    {
        if (Application.PackagedDataPath.Length == 0)
            return [];
        string folder = Path.Combine(Application.PackagedDataPath, PackagedFolder);
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFiles(folder)
            .Where(f => FontExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
    }
}
