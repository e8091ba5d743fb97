/// <summary>A Lua table held by reference.</summary>
public sealed class LuaTable : LuaBaseRef
{
    internal LuaTable(LuaState state, int reference, string? name)
        : base(state, reference, name)
    {
    }

    /// <summary>table[key], metamethods included.</summary>
    public object? this[string key]
    {
        get
        {
            var stack = State.Runtime;
            Push();
            stack.GetField(-1, key);
            object? value = State.ToObject(-1);
            stack.Pop(2);
            return value;
        }

        set
        {
            var stack = State.Runtime;
            Push();
            State.Push(value);
            stack.SetField(-2, key);
            stack.Pop(1);
        }
    }
}
