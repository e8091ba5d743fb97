/*
 * Creating a LuaGame points the static QuarnAgent delegates at that instance, so the latest one
 * created serves files, binds the recorder and makes delegates for Lua. Its lists record bind,
 * factory and removal calls in order for tests to inspect.
 */
using System.Text;

namespace Bridge.Tests.Support;

/// <summary>The game's side of the Lua binding: filled agent keys, Lua files it serves, a delegate factory that records.</summary>
internal sealed class LuaGame
{
    public LuaGame()
    {
        QuarnAgent.LuaConst_luaUrgentResDir = "/urgent";
        // Looks in Files at each call, so a test can add files after construction; an unknown name
        // gives null.
        QuarnAgent.LuaResLoader_ReadDownLoadFileAgent = name => Files.TryGetValue(name, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
        QuarnAgent.LuaBinder_Bind = state =>
        {
            Events.Add("bind");
            state.RegisterType(typeof(Recorder));
            state["recorder"] = Recorder;
        };
        QuarnAgent.DelegateFactory_Init = () => Events.Add("factory init");
        QuarnAgent.DelegateFactory_CreateDelegate = (type, function) =>
        {
            Created.Add((type, function));
            // The delegate's Target is the CallingDelegate that holds the Lua function. Call takes
            // no arguments and returns nothing, so a delegate type with parameters makes
            // CreateDelegate throw.
            return Delegate.CreateDelegate(type, new CallingDelegate(function), nameof(CallingDelegate.Call));
        };
        QuarnAgent.DelegateFactory_RemoveDelegate = (source, removed) =>
        {
            Removed.Add((source, removed));
            // Removing the last handler yields null, which reaches the caller despite the
            // exclamation mark.
            return Delegate.Remove(source, removed)!;
        };
        QuarnAgent.GData_LuaOpen_GData = GData.LuaOpen_GData;
        QuarnAgent.ReleaseLoggerAgent = Logger.Agent;
    }

    public RecordingLogger Logger { get; } = new();

    public Recorder Recorder { get; } = new();

    public Dictionary<string, string> Files { get; } = [];

    public List<string> Events { get; } = [];

    public List<(Type Type, LuaFunction? Function)> Created { get; } = [];

    public List<(Delegate Source, Delegate Removed)> Removed { get; } = [];

    /// <summary>Target of the factory's delegates: calls the Lua function, if any.</summary>
    internal sealed class CallingDelegate(LuaFunction? function) : LuaDelegate(function)
    {
        public void Call() => func?.Call();
    }
}

/// <summary>A game object that Lua reaches through the binder.</summary>
public sealed class Recorder
{
    public List<string> Marks { get; } = [];

    public Action? onClick;

    public Action? other;

    public int count;

    public void Mark(string text) => Marks.Add(text);

    /// <summary>
    /// Replaces the current handler instead of adding to it, and null clears it.
    /// </summary>
    public void Subscribe(Action? action) => onClick = action;

    public void Raise() => onClick?.Invoke();
}
