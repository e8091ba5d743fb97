using System.Numerics;
using Platform;

/// <summary>Reports a horizontal swipe to the game's Lua function when the touch is pressed or released: its direction and its last step.</summary>
public class UIDragEndTouchLuaFun : Component
{
    /// <summary>Smallest horizontal drag step that counts as a swipe; a step of exactly this much does not.</summary>
    public float distance = 1f;

    public string? luaFucName;
    public LuaFunction? UIDrag;
    public bool isDrag;
    public bool isRight;
    public bool isLeft;
    public float moveDistance;

    protected override void Start() => UIDrag = LuaFunctions.Find(luaFucName);

    internal void OnDrag(Vector2 delta)
    {
        isRight = delta.X > distance;
        isLeft = !isRight && delta.X < -distance;
        moveDistance = delta.X;
    }

    internal void OnPress(bool pressed)
    {
        if ((isLeft || isRight) && UIDrag is { } drag)
            VurnAgent.Utility_LuaHelper_CallParaLuaFunc(drag, isRight, moveDistance);
        isLeft = false;
        isRight = false;
    }
}
