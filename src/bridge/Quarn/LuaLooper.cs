using Platform;

/// <summary>Drives the Lua client's state once per frame: coroutine waits, then references released by other threads.</summary>
public sealed class LuaLooper : Component
{
    public LuaState? luaState { get; set; }

    public LuaCoroutine? coroutines { get; set; }

    protected override void Update() => coroutines?.Step();

    protected override void LateUpdate() => luaState?.StepCollect();
}
