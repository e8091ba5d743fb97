/// <summary>
/// Target of a delegate that calls a Lua function. The game's delegate factory makes its delegates
/// on subclasses of it, which lets the binding layer find the entry of a Lua function in a delegate.
/// </summary>
public class LuaDelegate
{
    public LuaDelegate(LuaFunction? func) => this.func = func;

    public LuaFunction? func { get; }
}
