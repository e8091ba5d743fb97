using Platform;
using Platform.Lua;

/// <summary>Looks up and calls the game's Lua functions in the main state of the Lua client for the kit's Lua-driven widgets.</summary>
internal static class LuaFunctions
{
    /// <summary>The function at a dotted name, or null for an empty name, no Lua client, or a name that is no function (which the binding logs).</summary>
    public static LuaFunction? Find(string? luaName) =>
        string.IsNullOrEmpty(luaName) ? null : LuaClient.GetMainState()?.GetFunction(luaName);

    /// <summary>Calls with the arguments as a protected call; a Lua error is logged, never thrown into the kit's input handling.</summary>
    public static void Call(LuaFunction function, params object?[] arguments)
    {
        try
        {
            function.BeginPCall();
            foreach (object? argument in arguments)
                function.Push(argument);
            function.PCall();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
        catch (ObjectDisposedException e)
        {
            Log.Error(e.Message);
        }
        finally
        {
            function.EndPCall();
        }
    }
}
