using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// The UI kit in the real window host (GL under Xvfb): a decoded picture, a sliced sprite and a
/// label drawn over the pipeline's frame match their reference picture, so texture rows, texture
/// coordinates, slicing and glyphs reach the screen the right way up.
/// </summary>
public sealed class WindowPictureTests
{
    private static readonly string References = Path.Combine(AppContext.BaseDirectory, "References");

    [Fact]
    public void TheUiDrawnInTheWindowMatchesItsReferencePicture()
    {
        using var host = WindowHost.Open(320, 180, "ui kit picture test");
        var root = new SceneObject("uiroot", active: false);
        var uiRoot = root.AddComponent<UIRoot>();
        (uiRoot.manualWidth, uiRoot.manualHeight) = (320, 180);
        root.AddComponent<UIPanel>();

        // Four pixels: red and green on top, blue and white below.
        var quadrants = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        Assert.True(quadrants.LoadImage(PngFile.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255])));
        var picture = Add<UITexture>(root, "picture", new Vector3(-100, 20, 0));
        picture.SetTexture(quadrants);
        (picture.width, picture.height) = (80, 80);

        var frame = new Texture2D(30, 30);
        var frameColors = new Color[30 * 30];
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
                frameColors[(y * 30) + x] = x is < 10 or >= 20 || y is < 10 or >= 20 ? new Color(1, 0.8f, 0) : new Color(0.1f, 0.2f, 0.6f);
        }

        frame.SetPixels(frameColors);
        frame.Apply();
        var sliced = Add<UISprite>(root, "sliced", new Vector3(60, 20, 0));
        sliced.atlas = new UIAtlas(frame, [new UISpriteData("frame", 0, 0, 30, 30, 10, 10, 10, 10)]);
        sliced.spriteName = "frame";
        sliced.type = UIBasicSprite.Type.Sliced;
        (sliced.width, sliced.height) = (140, 80);

        var label = Add<UILabel>(root, "label", new Vector3(0, -60, 0));
        label.fontSize = 28;
        label.text = "Velmora 更新";
        root.SetActive(true);

        host.Step();
        host.Step();

        ReferencePicture.AssertMatches(ScreenPicture.Read(host), Path.Combine(References, "ui-kit-window.png"));
    }

    private static T Add<T>(SceneObject parent, string name, Vector3 position)
        where T : UIWidget, new()
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        sceneObject.Transform.LocalPosition = position;
        return sceneObject.AddComponent<T>();
    }
}
