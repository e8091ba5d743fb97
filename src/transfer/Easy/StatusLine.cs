using System.Globalization;

namespace CurlTarvo;

/// <summary>An HTTP status line: the protocol token, the code between the first and second blank, and the rest.</summary>
internal readonly record struct StatusLine(string Version, int Status, string Message)
{
    /// <summary>A code that is no 32-bit decimal number gives status 0; fewer than two blanks is an error.</summary>
    public static StatusLine Parse(string line)
    {
        int first = line.IndexOf(' ');
        int second = first < 0 ? -1 : line.IndexOf(' ', first + 1);
        if (second < 0)
            throw new FormatException($"Invalid status line: {line}");
        string code = line[(first + 1)..second];
        int status = int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        return new StatusLine(line[..first], status, line[(second + 1)..]);
    }
}
