namespace CurlTarvo;

/// <summary>A header line "name: value", split at its first colon, both parts trimmed.</summary>
internal static class HeaderLine
{
    public static bool TrySplit(string line, out string key, out string value)
    {
        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            key = value = string.Empty;
            return false;
        }

        key = line[..colon].Trim();
        value = line[(colon + 1)..].Trim();
        return true;
    }

    /// <summary>The lines of a header block, line ends (CR LF or LF) removed.</summary>
    public static string[] Lines(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            lines[i] = lines[i].TrimEnd('\r');
        return lines;
    }
}
