namespace Platform.Lua;

/// <summary>A Lua error raised to managed code: a failed load or protected call, with Lua's message.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public LuaException()
    {
    }
}
