using Platform.Rendering;
using Platform;

namespace CSharpUpdateUI;

/// <summary>
/// The start-up object, placed in the start scene: when the engine creates it, it opens the update
/// screen (the template "CSharpHotUpdateUI") under "CSharpRoot/CSharpHotUpdateUIRoot".
/// </summary>
public class GameEntry : Component
{
    public const string RootName = "CSharpRoot";
    public const string UiRootName = "CSharpHotUpdateUIRoot";
    public const string ScreenTemplate = "CSharpHotUpdateUI";

    protected override void Awake()
    {
        var uiRoot = SceneObject.Find(RootName)?.FindChild(UiRootName)
            ?? throw new InvalidOperationException($"The start scene has no {RootName}/{UiRootName}.");
        uiRoot.SetActive(true);
        var screen = Resources.Instantiate(ScreenTemplate, uiRoot);
        screen.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        screen.Transform.LocalScale = System.Numerics.Vector3.One;
    }
}
