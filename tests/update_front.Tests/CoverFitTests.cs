/*
 * Checks that the full-screen adapters size a background picture so that it covers the visible
 * area. Each test sets the static screen size before calling Build, because the size is worked out
 * while Build activates the picture; the texture is then read back without stepping a frame.
 */
using Platform;

public sealed class CoverFitTests : IDisposable
{
    private readonly FrontEngine _front = new();

    public void Dispose() => _front.Dispose();

    /// <summary>
    /// On a 2340 × 1080 screen the 720-unit height shows 1560 units across, and a 2:1 picture that
    /// wide is 780 high. On 2048 × 1536 the 1280-unit width shows 960 units of height, so the same
    /// picture needs 1920 × 960.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1560, 780)]
    [InlineData(2048, 1536, 1920, 960)]
    [InlineData(1920, 1080, 1440, 720)]
    [InlineData(1280, 720, 1440, 720)]
    public void The_picture_covers_the_visible_area_keeping_its_aspect(int screenWidth, int screenHeight, int width, int height)
    {
        UIScreen.width = screenWidth;
        UIScreen.height = screenHeight;

        var texture = Build<FullScreenUIAdapter>(targetSet: true);

        Assert.Equal((width, height), (texture.width, texture.height));
    }

    [Fact]
    public void The_update_screen_sizer_behaves_the_same()
    {
        UIScreen.width = 2340;
        UIScreen.height = 1080;

        var texture = Build<FullScreenUIAdapter_CSharpUpdate>(targetSet: true);

        Assert.Equal((1560, 780), (texture.width, texture.height));
    }

    /// <summary>
    /// A zero on either side gives no usable aspect, so the texture must keep its 100 × 100.
    /// </summary>
    [Theory]
    [InlineData(0, 1080)]
    [InlineData(1920, 0)]
    public void A_screen_without_area_leaves_the_size_alone(int screenWidth, int screenHeight)
    {
        UIScreen.width = screenWidth;
        UIScreen.height = screenHeight;

        var texture = Build<FullScreenUIAdapter>(targetSet: true);

        Assert.Equal((100, 100), (texture.width, texture.height));
    }

    [Fact]
    public void Without_a_target_nothing_is_sized()
    {
        var texture = Build<FullScreenUIAdapter>(targetSet: false);

        Assert.Equal((100, 100), (texture.width, texture.height));
    }

    private static UITexture Build<T>(bool targetSet)
        where T : FullScreenUIAdapter, new()
    {
        var root = new SceneObject("uiroot_wl");
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = 1280;
        uiRoot.manualHeight = 720;
        // The picture starts inactive so that the adapter has its target before activation.
        // Activating it first would run the adapter as in the case without a target.
        var picture = new SceneObject("background", active: false);
        picture.SetParent(root);
        var texture = picture.AddComponent<UITexture>();
        var adapter = picture.AddComponent<T>();
        if (targetSet)
            adapter.target = texture;
        picture.SetActive(true);
        return texture;
    }
}
