using System.Numerics;
using Platform.Rendering;

/// <summary>
/// A drag-and-drop item for the game's Lua code: optionally confined to the screen rectangle its
/// four edge markers span, reporting every move to a Lua function, and left where it is dropped.
/// </summary>
public class UILuaDropItem : UIDragDropItem
{
    public LuaFunction? DragDropMove;
    public Transform? bg;
    public bool isCross;
    public bool isDrag;
    public UISprite? scope;
    public Vector3 initPos;
    public Vector2 max;
    public Vector2 min;
    public Transform? up;
    public Transform? right;
    public Transform? left;
    public Transform? button;
    public string? luaAndFucName;

    /// <summary>Measures the rectangle on the screen from the edge markers (only when confined and <see cref="scope"/> is set).</summary>
    public void MeasureRect()
    {
        if (!isCross || scope is null || UICamera.list.Count == 0)
            return;
        var camera = UICamera.list[0].cachedCamera;
        max.Y = camera.WorldToScreenPoint(up!.Position).Y;
        max.X = camera.WorldToScreenPoint(right!.Position).X;
        min.Y = camera.WorldToScreenPoint(button!.Position).Y;
        min.X = camera.WorldToScreenPoint(left!.Position).X;
    }

    public override void StartDragging()
    {
        isDrag = true;
        base.StartDragging();
    }

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(luaAndFucName))
            DragDropMove = LuaFunctions.Find(luaAndFucName);
        MeasureRect();
        bg?.Owner.SetActive(false);
    }

    protected override void OnEnable() => MeasureRect();

    protected override void Update()
    {
        if (!isCross || !isDrag || UIPointers.current is not { } pointer || UICamera.list.Count == 0)
            return;
        var point = new Vector2(pointer.position.X, UIScreen.height - pointer.position.Y);
        point = Vector2.Min(point, max);
        point = Vector2.Max(point, min);
        var camera = UICamera.list[^1].cachedCamera;
        var world = camera.ScreenToWorldPoint(new Vector3(point, 0f));
        Owner.Transform.Position = world with { Z = 0f };
    }

    protected override void OnDragDropStart() => StartDragging();

    protected override void OnDragDropMove(Vector2 delta)
    {
        bg?.Owner.SetActive(true);
        if (!isCross)
            return;
        base.OnDragDropMove(delta);
        if (DragDropMove is { } move)
            LuaFunctions.Call(move);
    }

    protected override void OnDragDropRelease()
    {
        isDrag = false;
        StopDragging();
        bg?.Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        DragDropMove = null;
        luaAndFucName = null;
    }
}
