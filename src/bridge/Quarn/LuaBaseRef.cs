/// <summary>
/// A Lua value held in the registry of a <see cref="LuaState"/>. Disposing releases it at once;
/// one that is only collected by the managed runtime is released by the state on its main thread later.
/// </summary>
public abstract class LuaBaseRef : IDisposable
{
    private bool _released;

    private protected LuaBaseRef(LuaState state, int reference, string? name)
    {
        State = state;
        Reference = reference;
        Name = name;
    }

    // Only queues the reference: the state releases and logs it on its main thread.
    ~LuaBaseRef() => Release(fromFinalizer: true);

    public LuaState State { get; }

    public int Reference { get; }

    public string? Name { get; }

    public void Dispose()
    {
        Release(fromFinalizer: false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value onto the state's stack.</summary>
    public void Push() => State.Runtime.PushRef(Reference);

    /// <summary>Whether both refer to the same Lua value (raw equality).</summary>
    public bool IsSameValue(LuaBaseRef other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var stack = State.Runtime;
        stack.PushRef(Reference);
        other.Push();
        bool same = stack.RawEqual(-1, -2);
        stack.Pop(2);
        return same;
    }

    private void Release(bool fromFinalizer)
    {
        if (_released)
            return;
        _released = true;
        State.Collect(Reference, Name, fromFinalizer);
    }
}
