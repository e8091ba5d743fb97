using CSharpUpdateUI;
using Platform;

/// <summary>The start scene's objects with the update screen's templates, for the tip window alone.</summary>
internal static class TipWindowScene
{
    /// <summary>Builds "CSharpRoot/CSharpHotUpdateUIRoot" (active) and registers the templates.</summary>
    public static SceneObject Build()
    {
        UpdateScreenTemplates.Register();
        var root = new SceneObject(GameEntry.RootName);
        root.AddComponent<UIRoot>();
        var uiRoot = new SceneObject(GameEntry.UiRootName);
        uiRoot.SetParent(root);
        return uiRoot;
    }

    public static string? ShownText() =>
        CSharapHotUpdataMessageBox.verUpdateGo is { ActiveSelf: true } window
            ? window.GetComponent<CSharapHotUpdataMessageBox>()!.content_Lab!.text
            : null;
}
