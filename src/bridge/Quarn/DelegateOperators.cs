using Platform.Lua;

/// <summary>
/// Delegates on the Lua side: <c>d + f</c> and <c>d - f</c> with a Lua function or a delegate, and
/// Lua arguments given where a delegate type is required. Delegates that call Lua functions are made
/// by the game's delegate factory.
/// </summary>
internal sealed class DelegateOperators(ObjectWrappers wrappers)
{
    public int Add(LuaStack stack)
    {
        var left = LeftDelegate(stack, "+");
        Delegate right = stack.TypeAt(2) switch
        {
            LuaValueType.Function => QuarnAgent.DelegateFactory_CreateDelegate!(left.GetType(), wrappers.ToFunction(stack, 2)),
            _ => stack.ObjectAt(2) as Delegate ?? throw new LuaException("a function or delegate is expected on the right of +"),
        };
        wrappers.Push(stack, Delegate.Combine(left, right));
        return 1;
    }

    public int Subtract(LuaStack stack)
    {
        var left = LeftDelegate(stack, "-");
        if (stack.TypeAt(2) == LuaValueType.Function)
        {
            using var function = wrappers.ToFunction(stack, 2);
            wrappers.Push(stack, RemoveLuaFunction(left, function));
            return 1;
        }

        var right = stack.ObjectAt(2) as Delegate ?? throw new LuaException("a function or delegate is expected on the right of -");
        wrappers.Push(stack, QuarnAgent.DelegateFactory_RemoveDelegate!(left, right));
        return 1;
    }

    /// <summary>A Lua function becomes a delegate of the type; nil stays null; a delegate object is taken as it is.</summary>
    public bool TryToDelegate(LuaStack stack, int index, Type type, out object? value)
    {
        value = null;
        switch (stack.TypeAt(index))
        {
            case LuaValueType.Nil or LuaValueType.None:
                return true;
            case LuaValueType.Function:
                value = QuarnAgent.DelegateFactory_CreateDelegate!(type, wrappers.ToFunction(stack, index));
                return true;
            default:
                value = stack.ObjectAt(index);
                return value is Delegate && type.IsInstanceOfType(value);
        }
    }

    private static Delegate LeftDelegate(LuaStack stack, string operation) =>
        stack.ObjectAt(1) as Delegate ?? throw new LuaException("a delegate is expected on the left of " + operation);

    /// <summary>Removes the last entry that calls this Lua function.</summary>
    private static Delegate? RemoveLuaFunction(Delegate source, LuaFunction function)
    {
        var entries = source.GetInvocationList();
        for (int i = entries.Length - 1; i >= 0; i--)
        {
            if (entries[i].Target is LuaDelegate { func: { } bound } && bound.IsSameValue(function))
                return Delegate.Remove(source, entries[i]);
        }

        return source;
    }
}
