/*
 * Builds a UI demo of scrolling, tweens, Lua callbacks and dragging. Build makes an inactive root,
 * lets three helpers fill it, and activates it once everything is wired. No code here runs per
 * frame: the scroll view, tweens and handle components do the moving, and the list calls back into
 * this class to fill a row. Positions hang on a few shared constants, so the list, its clip region
 * and its scroll bar have to change together.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace SampleGame;

/// <summary>
/// A UI root down the left of the screen: a list of three thousand entries shown by a loop scroll
/// view with a few recycled rows (wheel and drag) and a scroll bar, a slider moved by a tween that
/// reports to the game's Lua script, cards moved by tweens (the lower one in fixed steps), and a
/// handle whose drags turn the boat's cabin.
/// </summary>
internal static class UIMotionDemo
{
    private const int Entries = 3000;
    /// <summary>
    /// Height of a row with its gap; the clip region, content height, row height and scroll bar are
    /// all derived from it.
    /// </summary>
    private const int ItemSize = 44;
    private const float Left = -500f;

    /// <summary>
    /// A null spun is allowed: the handle is still built, but without a target to turn.
    /// </summary>
    public static SceneObject Build(SceneObject? spun)
    {
        var root = new SceneObject("UIMotionDemo", active: false) { Layer = LayerMask.NameToLayer("UI") };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = 1280;
        uiRoot.manualHeight = 720;
        root.AddComponent<UIPanel>().depth = 30;
        BuildList(root);
        BuildMotion(root);
        BuildSpinHandle(root, spun);
        root.SetActive(true);
        UICamera.AddTo(uiRoot, advanced3D: false);
        return root;
    }

    private static void BuildList(SceneObject root)
    {
        var scrollObject = Child("list", root, new Vector3(Left, 220, 0));
        var panel = scrollObject.AddComponent<UIPanel>();
        panel.depth = 31;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // Shows eight rows, 352 high, centred at -154. The top edge is then at 22, half a row
        // above the list's origin, so a row centred on the origin is fully visible.
        panel.baseClipRegion = new Vector4(0, -((4 * ItemSize) - (ItemSize / 2)), 240, 8 * ItemSize);
        var scroll = scrollObject.AddComponent<UIScrollView>();
        // The full height of 3000 * 44 = 132000 is stated outright, because only a few rows exist
        // at any time.
        scroll.RealContentY = Entries * ItemSize;
        scroll.showScrollBars = UIScrollView.ShowCondition.Always;
        scroll.verticalScrollBar = ScrollBar(root);

        var template = Widget<UITexture>("row", scrollObject, 0, Vector3.Zero);
        template.SetTexture(Texture2D.WhiteTexture);
        template.width = 230;
        // 40 high, which with the gapDis of 4 set below adds up to ItemSize; change one and the
        // other has to follow.
        template.height = ItemSize - 4;
        template.Owner.AddComponent<UIDragScrollView>();
        UIEventListener.Get(template.Owner);
        var label = Widget<UILabel>("label", template.Owner, 1, Vector3.Zero);
        label.fontSize = 20;
        label.color = new Color(0.1f, 0.1f, 0.1f);

        var loop = scrollObject.AddComponent<UILoopScrollView>();
        loop.itemPrefab = template.Owner;
        loop.itemParent = Child("items", scrollObject, Vector3.Zero);
        loop.scrollView = scroll;
        // Takes the bar back from the scroll view, so both components drive the same one.
        loop.uiScrollbar = scroll.verticalScrollBar as UIScrollBar;
        loop.gapDis = 4;
        // Rows are reused for other entries, so the callback has to set everything that depends on
        // the index: the stripe colour and the text. The index starts at 0, so index 0 reads
        // "Entry 1 of 3000". It finds the text by the child name "label" given above.
        loop.SetOnInitializeItem((go, index) =>
        {
            go.GetComponent<UITexture>()!.color = index % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.75f, 0.85f, 0.95f);
            go.FindChild("label")!.GetComponent<UILabel>()!.text = $"Entry {index + 1} of {Entries}";
        });
        // Comes last, after the prefab, parent, scroll view and callback it works with are set.
        loop.Init(Entries);
    }

    // A thin bar right of the list whose thumb shows where the list is among all its entries.
    private static UIScrollBar ScrollBar(SceneObject root)
    {
        // The y of 220 - 154 = 66 is the centre of the list's clip region in root space. At x =
        // -372 and 8 wide, the bar starts 4 units right of the list's edge at -380.
        var track = Widget<UITexture>("list bar", root, 1, new Vector3(Left + 128, 220 - ((4 * ItemSize) - (ItemSize / 2)), 0));
        track.SetTexture(Texture2D.WhiteTexture);
        track.color = new Color(0.3f, 0.3f, 0.3f, 0.6f);
        track.width = 8;
        track.height = 8 * ItemSize;
        var thumb = Widget<UITexture>("thumb", track.Owner, 2, Vector3.Zero);
        thumb.SetTexture(Texture2D.WhiteTexture);
        thumb.color = new Color(0.95f, 0.95f, 0.95f);
        thumb.width = 8;
        // Starts as tall as the track.
        thumb.height = 8 * ItemSize;
        var bar = track.Owner.AddComponent<UIScrollBar>();
        bar.foregroundWidget = thumb;
        bar.backgroundWidget = track;
        bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
        bar.value = 0f;
        return bar;
    }

    private static void BuildMotion(SceneObject root)
    {
        var track = Widget<UITexture>("slider", root, 1, new Vector3(Left, -170, 0));
        track.SetTexture(Texture2D.WhiteTexture);
        track.color = new Color(0.3f, 0.3f, 0.3f);
        track.width = 230;
        track.height = 16;
        var fill = Widget<UITexture>("fill", track.Owner, 2, Vector3.Zero);
        fill.SetTexture(Texture2D.WhiteTexture);
        fill.color = new Color(0.2f, 0.8f, 0.4f);
        fill.width = 230;
        fill.height = 16;
        var readout = Widget<UILabel>("readout", root, 2, new Vector3(Left + 190, -170, 0));
        readout.fontSize = 20;
        readout.text = "Lua: -";
        // The client is started before the slider is given the names of the script functions it
        // reports to.
        SampleLuaClient.Start(new LuaReadout(readout)).SetParent(root);

        // The tween moves the slider; every refresh reports to the script, which writes the readout.
        var slider = track.Owner.AddComponent<UILuaSlider>();
        slider.foregroundWidget = fill;
        // The callbacks are named by string, so renaming one in the script means changing it here
        // too.
        slider.SetData(0f, 0f, "UIMotion.OnSliderChange");
        slider.InitSlider(1, 0f, "UIMotion.OnSliderInit");
        // Runs the value to 1 in three seconds and then back and forth without end.
        TweenSliderValue.Begin(slider, 3f, 1f)!.style = UITweener.Style.PingPong;

        var card = Widget<UITexture>("card", root, 1, new Vector3(Left - 80, -220, 0));
        card.SetTexture(Texture2D.WhiteTexture);
        card.color = new Color(0.95f, 0.6f, 0.2f);
        card.width = card.height = 30;
        // Only the end point is passed; the card starts from where it was placed, so it travels
        // from x = -580 to -420 at a constant height.
        var tween = TweenPosition.Begin(card.Owner, 2f, new Vector3(Left + 80, -220, 0))!;
        tween.style = UITweener.Style.PingPong;
        tween.method = UITweener.Method.EaseInOut;

        var fixedCard = Widget<UITexture>("fixed card", root, 1, new Vector3(Left - 80, -270, 0));
        fixedCard.SetTexture(Texture2D.WhiteTexture);
        fixedCard.color = new Color(0.6f, 0.4f, 0.95f);
        fixedCard.width = fixedCard.height = 30;
        // The same path as the card above, 50 units lower, but run by the FU tweener, which has
        // its own Style type.
        TweenPositionFU.Begin(fixedCard.Owner, 2f, new Vector3(Left + 80, -270, 0))!.style = UITweenerFU.Style.PingPong;
    }

    private static void BuildSpinHandle(SceneObject root, SceneObject? spun)
    {
        var handle = Widget<UITexture>("spin handle", root, 1, new Vector3(380, -300, 0));
        handle.SetTexture(Texture2D.WhiteTexture);
        handle.color = new Color(0.2f, 0.25f, 0.3f, 0.8f);
        handle.width = 360;
        handle.height = 60;
        UIEventListener.Get(handle.Owner);
        // A child of the handle with a higher depth, so the text is drawn over the handle's
        // background.
        var label = Widget<UILabel>("label", handle.Owner, 2, Vector3.Zero);
        label.fontSize = 20;
        label.text = "drag here to turn the cabin";
        var spin = handle.Owner.AddComponent<SpinWithSphere>();
        spin.speed = 30f;
        spin.target = spun?.Transform;
    }

    /// <summary>
    /// Copies the parent's layer, so the UI layer set on the root reaches each descendant as long
    /// as parents are made first.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent, Vector3 position)
    {
        var sceneObject = new SceneObject(name) { Layer = parent.Layer };
        sceneObject.SetParent(parent);
        sceneObject.Transform.LocalPosition = position;
        return sceneObject;
    }

    private static T Widget<T>(string name, SceneObject parent, int depth, Vector3 position)
        where T : UIWidget, new()
    {
        var widget = Child(name, parent, position).AddComponent<T>();
        widget.depth = depth;
        return widget;
    }
}
