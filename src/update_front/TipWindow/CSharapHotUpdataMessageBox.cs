/*
 * Keeps one tip window behind a static reference that creation, display and destruction share.
 * CreateMessageBox makes the window or returns the existing one, Awake looks up its parts, and
 * ShowMessageBox fills and shows it until the button is clicked.
 */
using Platform.Rendering;
using Platform;

namespace CSharpUpdateUI;

/// <summary>
/// The shell's one tip window: a message and one button, made from the template
/// "CSharpTipsWindowUI" under "CSharpHotUpdateUIRoot". At most one window object exists.
/// </summary>
public class CSharapHotUpdataMessageBox : Component
{
    public const string TemplateName = "CSharpTipsWindowUI";
    public const string ParentName = "CSharpHotUpdateUIRoot";

    private static SceneObject? _verUpdateGo;

    public UILabel? content_Lab;
    public UIButton? btn;
    public UILabel? btn_lb;

    /// <summary>The window object; a destroyed one counts as none.</summary>
    public static SceneObject? verUpdateGo => _verUpdateGo ? _verUpdateGo : null;

    public static CSharapHotUpdataMessageBox? CreateMessageBox()
    {
        if (verUpdateGo is null)
        {
            var window = Resources.Instantiate(TemplateName);
            _verUpdateGo = window;
            // Only an active parent is found, so GameEntry has to activate the UI root first.
            window.SetParent(FindActive(ParentName));
            window.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            window.Transform.LocalScale = System.Numerics.Vector3.One;
        }

        return _verUpdateGo!.GetComponent<CSharapHotUpdataMessageBox>();
    }

    public static void DestroyMessageBox()
    {
        verUpdateGo?.Destroy();
        _verUpdateGo = null;
    }

    public void ShowMessageBox(string? content, MessageButtonEvent? btnEvent)
    {
        if (verUpdateGo is not { } window)
            return;
        // An empty message keeps the text already shown, as a null caption does for the button
        // below.
        if (!string.IsNullOrEmpty(content) && content_Lab is not null)
            content_Lab.text = content;
        window.SetActive(true);
        if (btn is not null)
        {
            // Assigned, not added: each call replaces the previous click action, even when the new
            // one is null.
            UIEventListener.Get(btn.Owner).onClick = _ =>
            {
                if (btnEvent?.btnEvent is { } action)
                    action();
                // The action may have destroyed the window, so it is tested again before hiding.
                if (window)
                    window.SetActive(false);
            };
        }

        if (btnEvent?.btnText is { } caption && btn_lb is not null)
            btn_lb.text = caption;
    }

    protected override void Awake()
    {
        content_Lab = Owner.FindPath("container/content")?.GetComponent<UILabel>();
        btn = Owner.FindPath("container/btn")?.GetComponent<UIButton>();
        btn_lb = Owner.FindPath("container/btn/lb")?.GetComponent<UILabel>();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points to this window, so a late destruction
        // cannot drop a newer one.
        if (ReferenceEquals(_verUpdateGo, Owner))
            _verUpdateGo = null;
    }

    private static SceneObject? FindActive(string name) =>
        Scene.AllObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
}
