using Platform;

namespace CurlTarvo;

/// <summary>Collects the request headers as sent from a verbose-mode block of outgoing header text.</summary>
internal static class OutgoingHeaders
{
    /// <summary>Skips the request line; stores each line up to the first empty one; warns about a line without ":".</summary>
    public static void Collect(string block, HeaderDict target)
    {
        string[] lines = HeaderLine.Lines(block);
        for (int i = 1; i < lines.Length && lines[i].Length > 0; i++)
        {
            if (HeaderLine.TrySplit(lines[i], out string key, out string value))
                target[key] = value;
            else
                Log.Warning("Invalid header: " + lines[i]);
        }
    }
}
