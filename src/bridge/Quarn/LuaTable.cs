/// <summary>A Lua table held by reference.</summary>
public sealed class LuaTable : LuaBaseRef
{
    internal LuaTable(LuaState state, int reference, string? name)
        : base(state, reference, name)
    {
    }

    /// <summary>table[key], metamethods included.</summary>
    /// <exception cref="Platform.Lua.LuaException">A metamethod raised an error.</exception>
    public object? this[string key]
    {
        // A table or function read this way becomes a new reference that the caller owns. The
        // value must be converted before the finally block cuts the stack back, which also happens
        // when a metamethod raises an error.
        get
        {
            var stack = State.Runtime;
            int top = stack.Top;
            try
            {
                Push();
                stack.GetField(-1, key);
                return State.ToObject(-1);
            }
            finally
            {
                stack.Top = top;
            }
        }

        set
        {
            var stack = State.Runtime;
            int top = stack.Top;
            try
            {
                Push();
                State.Push(value);
                // The value is on top and the table just below it, hence -2. A null value is
                // pushed as nil, which removes the key from a plain table.
                stack.SetField(-2, key);
            }
            finally
            {
                stack.Top = top;
            }
        }
    }
}
