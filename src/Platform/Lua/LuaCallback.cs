namespace Platform.Lua;

/// <summary>
/// A managed function called from Lua. Its arguments are the stack's values 1 to Top; it pushes its
/// results and returns how many. An exception it throws becomes a Lua error with its message.
/// </summary>
public delegate int LuaCallback(LuaStack stack);
