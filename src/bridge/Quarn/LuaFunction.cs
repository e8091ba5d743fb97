/// <summary>
/// A Lua function held by reference. Calling sequence: <see cref="BeginPCall"/>, <see cref="Push"/>
/// each argument, <see cref="PCall"/>, read <see cref="Results"/>, <see cref="EndPCall"/>.
/// </summary>
public sealed class LuaFunction : LuaBaseRef
{
    private int _oldTop = -1;
    private object?[] _results = [];

    internal LuaFunction(LuaState state, int reference, string? name)
        : base(state, reference, name)
    {
    }

    /// <summary>The results of the last <see cref="PCall"/>.</summary>
    public IReadOnlyList<object?> Results => _results;

    public void BeginPCall()
    {
        if (_oldTop >= 0)
            throw new InvalidOperationException($"A call of Lua function {Name} has begun already.");
        _oldTop = State.Runtime.Top;
        base.Push();
    }

    public void Push(object? argument)
    {
        ThrowIfNotBegun();
        State.Runtime.Reserve(1);
        State.Push(argument);
    }

    /// <exception cref="Platform.Lua.LuaException">The function raised an error; the call stays begun until <see cref="EndPCall"/>.</exception>
    public void PCall()
    {
        ThrowIfNotBegun();
        var stack = State.Runtime;
        stack.Call(stack.Top - _oldTop - 1, -1);
        if (stack.IsClosed)
        {
            // The function disposed the state; it closed as the call returned, with its results.
            _results = [];
            return;
        }

        _results = new object?[stack.Top - _oldTop];
        for (int i = 0; i < _results.Length; i++)
            _results[i] = State.ToObject(_oldTop + 1 + i);
    }

    public void EndPCall()
    {
        if (_oldTop < 0)
            return;
        if (!State.Runtime.IsClosed)
            State.Runtime.Top = _oldTop;
        _oldTop = -1;
    }

    /// <summary>Calls with the arguments and returns the results.</summary>
    public object?[] Call(params object?[] arguments)
    {
        BeginPCall();
        try
        {
            foreach (object? argument in arguments)
                Push(argument);
            PCall();
            return _results;
        }
        finally
        {
            EndPCall();
        }
    }

    private void ThrowIfNotBegun()
    {
        if (_oldTop < 0)
            throw new InvalidOperationException($"No call of Lua function {Name} has begun.");
    }
}
