namespace Platform;

/// <summary>No display exists to open the window on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
