/*
 * Builds the two widget trees in code and registers their builders under the names that GameEntry
 * and the message box instantiate. Each builder makes an inactive root, adds children through
 * Child and Widget, binds the component fields and calls Wake last. StartScene.Build must call
 * Register before it activates GameEntry, whose Awake asks for the first template.
 */
using System.Numerics;
using Platform.Rendering;
using Platform;

namespace CSharpUpdateUI;

/// <summary>
/// The templates of the update screen ("CSharpHotUpdateUI") and the tip window
/// ("CSharpTipsWindowUI"). Each builds its tree inactive and wakes it once complete, so the
/// components find their children and bindings when they wake.
/// </summary>
public static class UpdateScreenTemplates
{
    private const int FontSize = 26;

    public static void Register()
    {
        Resources.RegisterTemplate(GameEntry.ScreenTemplate, BuildUpdateScreen);
        Resources.RegisterTemplate(CSharapHotUpdataMessageBox.TemplateName, BuildTipWindow);
    }

    private static SceneObject BuildUpdateScreen()
    {
        var root = new SceneObject(GameEntry.ScreenTemplate, active: false) { Layer = StartScene.UiLayer };
        root.AddComponent<UIPanel>();

        var background = Widget<UITexture>("background", root, depth: 0, Vector3.Zero);
        background.width = 2048;
        background.height = 1024;
        // The sizer works once, in its Awake, so both fields must be set before Wake. With its
        // default root name it would look for another object and leave the size at 2048 by 1024.
        // For a 1280 by 720 window the result is 1440 by 720: full height, with 80 units cut off
        // at each side.
        var fit = background.Owner.AddComponent<FullScreenUIAdapter_CSharpUpdate>();
        fit.target = background;
        fit.targetRectName = GameEntry.RootName;

        var logo = Widget<UISprite>("logo", root, depth: 1, new Vector3(0, 200, 0));
        logo.atlas = UpdateScreenAtlas.Atlas;
        logo.spriteName = "logo";

        var progress = Child("progress", root, new Vector3(0, -250, 0));
        var barBackground = Widget<UISprite>("bar_bg", progress, depth: 2, Vector3.Zero);
        Sliced(barBackground, "bar_bg", 800, 24);
        // Minus half of the fill's width of 794: pivoted at its left edge, the fill runs from -397
        // to 397, which leaves 3 units of the 800 wide track at each end.
        var barFill = Widget<UISprite>("bar_fg", progress, depth: 3, new Vector3(-397, 0, 0));
        Sliced(barFill, "bar_fg", 794, 18);
        barFill.pivot = UIWidget.Pivot.Left;
        var bar = progress.AddComponent<UIProgressBar>();
        bar.foregroundWidget = barFill;
        bar.backgroundWidget = barBackground;
        bar.value = 0;
        var description = Widget<UILabel>("desc", progress, depth: 4, new Vector3(0, 42, 0));
        description.fontSize = FontSize;

        var view = root.AddComponent<CSharpHotUpdateView>();
        view._backgroundView = background;
        view._logoView = logo;
        view._progressRoot = progress;
        view._progressDescLabel = description;
        view._progressBar = bar;
        return Wake(root);
    }

    private static SceneObject BuildTipWindow()
    {
        var root = new SceneObject(CSharapHotUpdataMessageBox.TemplateName, active: false) { Layer = StartScene.UiLayer };
        root.AddComponent<UIPanel>().depth = 10;
        // The message box's Awake finds its parts by the paths container/content, container/btn
        // and container/btn/lb. A renamed or moved child leaves that field null, and the window
        // then skips the part without an error.
        var container = Child("container", root, Vector3.Zero);
        Sliced(Widget<UISprite>("bg", container, depth: 0, Vector3.Zero), "window", 640, 300);
        var content = Widget<UILabel>("content", container, depth: 1, new Vector3(0, 40, 0));
        // The width is fixed and the height follows the text, so long messages wrap.
        content.overflowMethod = UILabel.Overflow.ResizeHeight;
        content.width = 560;
        content.fontSize = FontSize;
        var button = Widget<UISprite>("btn", container, depth: 2, new Vector3(0, -90, 0));
        Sliced(button, "button", 200, 64);
        button.Owner.AddComponent<UIButton>();
        var caption = Widget<UILabel>("lb", button.Owner, depth: 3, Vector3.Zero);
        caption.fontSize = FontSize;
        caption.text = "确定";
        root.AddComponent<CSharapHotUpdataMessageBox>();
        return Wake(root);
    }

    private static SceneObject Child(string name, SceneObject parent, Vector3 position)
    {
        // The layer is taken from the parent at this moment, so a root needs its layer before its
        // first child is made.
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.SetParent(parent);
        child.Transform.LocalPosition = position;
        return child;
    }

    private static T Widget<T>(string name, SceneObject parent, int depth, Vector3 position)
        where T : UIWidget, new()
    {
        var widget = Child(name, parent, position).AddComponent<T>();
        widget.depth = depth;
        return widget;
    }

    private static void Sliced(UISprite sprite, string spriteName, int width, int height)
    {
        sprite.atlas = UpdateScreenAtlas.Atlas;
        sprite.spriteName = spriteName;
        sprite.type = UIBasicSprite.Type.Sliced;
        sprite.width = width;
        sprite.height = height;
    }

    /// <summary>
    /// Must come last in a builder: activation wakes the components, which then look for their
    /// children and bindings.
    /// </summary>
    private static SceneObject Wake(SceneObject root)
    {
        root.SetActive(true);
        return root;
    }
}
