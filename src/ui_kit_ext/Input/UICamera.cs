using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The camera a UI root draws with and the pointer's events on it. Each frame it places itself:
/// alone it is a base camera that clears the screen; when the game has a camera of its own it
/// draws over it as an overlay of that camera's stack. The pointer's events go to the topmost
/// listening widget under it as notifications: "OnHover" (bool), "OnPress" (bool), "OnClick",
/// "OnScroll" (float), and for a press that moves "OnDragStart", "OnDrag" (2-vector),
/// "OnDragEnd" and, to the object it ends over, "OnDrop" (the dragged object).
/// </summary>
public partial class UICamera : Component
{
    public enum EventType
    {
        World_3D,
        UI_3D,
        World_2D,
        UI_2D,
    }

    private static readonly List<UICamera> Cameras = [];

    public EventType eventType = EventType.UI_3D;

    /// <summary>Layers whose widgets receive events.</summary>
    public int eventReceiverMask = LayerMask.Everything;

    /// <summary>The colour the camera clears to when it is the only camera.</summary>
    public Color backgroundColor = Color.Black;

    [NotCopied]
    private Camera? mCam;

    [NotCopied]
    private Camera? mHost;

    private static Vector2 s_lastPosition;
    private static Vector2 s_pressPosition;
    private static bool s_dragging;

    /// <summary>How far, in pixels, the pointer moves while pressed before the press becomes a drag.</summary>
    public float dragThreshold = 4f;

    /// <summary>How far, in pixels, a press may end from where it began and still click.</summary>
    public float clickThreshold = 10f;

    /// <summary>The object the pointer pressed and has not released yet.</summary>
    public static SceneObject? pressedObject { get; private set; }

    /// <summary>The object under the pointer at the latest event.</summary>
    public static SceneObject? hoveredObject { get; private set; }

    /// <summary>The camera of the event being handled.</summary>
    public static UICamera? current { get; private set; }

    public static IReadOnlyList<UICamera> list => Cameras;

    public Camera cachedCamera => mCam ??= Owner.GetComponent<Camera>() ?? Owner.AddComponent<Camera>();

    /// <summary>Whether the object is held pressed by the pointer.</summary>
    public static bool IsPressed(SceneObject? go) => go is not null && pressedObject == go;

    /// <summary>Adds a UI camera below a root, as "Camera", for 2D (orthographic) or 3D (perspective) UI.</summary>
    public static UICamera AddTo(UIRoot root, bool advanced3D)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sceneObject = new SceneObject("Camera", active: false);
        sceneObject.Layer = root.Owner.Layer;
        sceneObject.SetParent(root.Owner);
        var camera = sceneObject.AddComponent<Camera>();
        camera.CullingMask = 1 << root.Owner.Layer;
        camera.Depth = 100;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.AllowHdr = false;
        camera.AllowMsaa = false;
        camera.RenderShadows = false;
        if (advanced3D)
        {
            camera.Orthographic = false;
            camera.FieldOfView = 60f;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 4f;
            sceneObject.Transform.LocalPosition = new Vector3(0, 0, -700);
        }
        else
        {
            camera.Orthographic = true;
            camera.OrthographicSize = 1f;
            camera.NearClipPlane = -10f;
            camera.FarClipPlane = 10f;
        }

        var uiCamera = sceneObject.AddComponent<UICamera>();
        uiCamera.eventType = advanced3D ? EventType.UI_3D : EventType.UI_2D;
        uiCamera.eventReceiverMask = camera.CullingMask;
        sceneObject.SetActive(true);
        return uiCamera;
    }

    /// <summary>
    /// The listening object under a screen point (pixels, origin top-left) on this camera's root, or
    /// null: objects with a button, an event listener or an enabled box collider, topmost by panel
    /// and widget depth.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        var root = UIRoot.FindAbove(Owner);
        if (root is null)
            return null;
        var rootPoint = root.ScreenToRoot(screenPoint);
        var worldToRoot = root.worldToRoot;
        var camera = cachedCamera;
        var ray = camera.ScreenPointToRay(new Vector2(screenPoint.X, UIScreen.height - screenPoint.Y));
        SceneObject? best = null;
        (int Sorting, int Panel, int Widget) bestOrder = (int.MinValue, int.MinValue, int.MinValue);
        foreach (var panel in root.CollectPanels())
        {
            foreach (var widget in panel.widgets)
            {
                var owner = widget.Owner;
                if (!widget.isVisible || !LayerMask.Contains(eventReceiverMask, owner.Layer))
                    continue;
                var collider = owner.GetComponent<BoxCollider>();
                bool listens = owner.GetComponent<UIButton>() is not null || owner.GetComponent<UIEventListener>() is not null;
                bool hit = collider is { IsActiveAndEnabled: true }
                    ? collider.Raycast(ray) is not null
                    : listens && Contains(widget, worldToRoot * owner.Transform.LocalToWorldMatrix, rootPoint);
                if (!hit)
                    continue;
                var order = (panel.sortingOrder, panel.depth, widget.depth);
                if (best is null || order.CompareTo(bestOrder) >= 0)
                {
                    best = owner;
                    bestOrder = order;
                }
            }
        }

        return best;
    }

    /// <summary>The listening object under a screen point on any drawing UI camera; a camera enabled later lies on top.</summary>
    public static SceneObject? RaycastAll(Vector2 screenPoint)
    {
        for (int i = Cameras.Count - 1; i >= 0; i--)
        {
            var uiCamera = Cameras[i];
            if (uiCamera.cachedCamera.Enabled && uiCamera.Raycast(screenPoint) is { } hit)
                return hit;
        }

        return null;
    }

    /// <summary>Sends a notification by name to an object (with one argument or none).</summary>
    public static void Notify(SceneObject? go, string funcName, object? obj = null)
    {
        if (go is null || !go || !go.ActiveInHierarchy)
            return;
        go.SendMessage(funcName, obj);
    }

    protected override void OnEnable()
    {
        Cameras.Add(this);
        PlaceCamera();
    }

    protected override void OnDisable()
    {
        Cameras.Remove(this);
        DetachFromHost();
    }

    // Events run after every update, once widgets that changed their batching have joined their panels again.
    protected override void LateUpdate()
    {
        // A root whose panels are all off has nothing to draw: its camera takes no pass (and does not draw another root's layer).
        var root = UIRoot.FindAbove(Owner);
        cachedCamera.Enabled = root is not null && UIPanel.list.Exists(p => p.root == root);
        PlaceCamera();
        if (UIPointers.current is not { } p || Cameras.Count == 0 || Cameras[^1] != this)
            return;
        current = this;
        try
        {
            ProcessPointer(p);
        }
        finally
        {
            current = null;
        }
    }

    private static bool Contains(UIWidget widget, Matrix4 widgetToRoot, Vector2 rootPoint)
    {
        if (widgetToRoot.Determinant == 0)
            return false;
        var local = widgetToRoot.Inverse.MultiplyPoint3x4(new Vector3(rootPoint, 0));
        var rect = widget.localRect;
        return local.X >= rect.X && local.X <= rect.Z && local.Y >= rect.Y && local.Y <= rect.W;
    }

    private void ProcessPointer(IUIPointer p)
    {
        var position = p.position;
        bool moved = position != s_lastPosition;
        var delta = position - s_lastPosition;
        s_lastPosition = position;
        var scroll = p.scrollDelta;
        if (!p.pressedThisFrame && !p.releasedThisFrame && !moved && scroll == Vector2.Zero)
            return;

        var under = moved || p.pressedThisFrame || p.releasedThisFrame || hoveredObject is null ? RaycastAll(position) : hoveredObject;
        if (under != hoveredObject && pressedObject is null)
        {
            Notify(hoveredObject, "OnHover", false);
            Notify(under, "OnHover", true);
        }

        hoveredObject = under;
        if (scroll.Y != 0)
            Notify(under, "OnScroll", scroll.Y);
        if (p.pressedThisFrame)
        {
            pressedObject = under;
            s_pressPosition = position;
            s_dragging = false;
            currentTouch.clickNotification = ClickNotification.BasedOnDelta;
            Notify(under, "OnPress", true);
        }
        else if (moved && pressedObject is { } held && held)
        {
            if (!s_dragging && Vector2.Distance(position, s_pressPosition) >= dragThreshold)
            {
                s_dragging = true;
                Notify(held, "OnDragStart");
            }

            // Drag deltas in screen pixels with y up, as the UI lays out.
            if (s_dragging)
                Notify(held, "OnDrag", new Vector2(delta.X, -delta.Y));
        }

        if (p.releasedThisFrame)
            Release(under, Vector2.Distance(position, s_pressPosition) <= clickThreshold);
    }

    private static void Release(SceneObject? under, bool withinClick)
    {
        var pressed = pressedObject;
        bool dragged = s_dragging;
        pressedObject = null;
        s_dragging = false;
        if (pressed is null || !pressed)
            return;
        Notify(pressed, "OnPress", false);
        if (dragged)
        {
            Notify(pressed, "OnDragEnd");
            if (under is not null && under != pressed)
                Notify(under, "OnDrop", pressed);
        }

        if (under == pressed && withinClick && currentTouch.clickNotification != ClickNotification.None)
            Notify(pressed, "OnClick");
    }

    private void PlaceCamera()
    {
        var camera = cachedCamera;
        Camera? host = null;
        foreach (var candidate in Camera.AllCameras)
        {
            if (candidate != camera && candidate.RenderType == CameraRenderType.Base && candidate.TargetTexture is null && candidate.Owner.GetComponent<UICamera>() is null)
            {
                host = candidate;
                break;
            }
        }

        // A second UI root draws over the first one's picture instead of clearing it.
        if (host is null && Cameras.Count > 0 && Cameras[0] != this && Cameras[0].cachedCamera.RenderType == CameraRenderType.Base)
            host = Cameras[0].cachedCamera;
        if (host == mHost)
            return;
        DetachFromHost();
        mHost = host;
        if (host is null)
        {
            camera.RenderType = CameraRenderType.Base;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = backgroundColor;
            return;
        }

        camera.RenderType = CameraRenderType.Overlay;
        if (!host.Stack.Contains(camera))
            host.Stack.Add(camera);
    }

    private void DetachFromHost()
    {
        if (mHost is not null && mCam is not null)
            mHost.Stack.Remove(mCam);
        mHost = null;
    }
}
