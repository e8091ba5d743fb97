/// <summary>The game code's settings for its own download bookkeeping.</summary>
public static class DownloadDefinitionAgent
{
    private const string MessagePrefix = "DownloadDefinitionAgent ";

    /// <summary>Size of every <see cref="SimpleDownloadArgs"/> buffer; 0 means not set.</summary>
    public static int DownloadHelper_CachedBytesLength;

    /// <summary>Raises an error when the buffer size is not set.</summary>
    public static void CheckError()
    {
        if (DownloadHelper_CachedBytesLength == 0)
            ThrowAgentNotSet(nameof(DownloadHelper_CachedBytesLength));
    }

    // The parameter carries the key's name.
    private static void ThrowAgentNotSet(string agentName) => throw new InvalidOperationException(MessagePrefix + agentName + " not set");
}
