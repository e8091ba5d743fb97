/*
 * Cuts one packaged picture into the named sprites that UpdateScreenTemplates asks for; a name
 * changed here must be changed there too.
 */
using Platform;
using Platform.Rendering;

namespace CSharpUpdateUI;

/// <summary>The sprites of the update screen and the tip window, in the packaged picture "UI/hot_update_ui.png".</summary>
internal static class UpdateScreenAtlas
{
    public const string File = "UI/hot_update_ui.png";

    private static UIAtlas? _atlas;

    /// <summary>
    /// The pattern fails both for no atlas and for one whose texture was destroyed, so either case
    /// loads the picture again; otherwise the cached atlas is shared.
    /// </summary>
    public static UIAtlas Atlas => _atlas is { texture.IsDestroyed: false } ? _atlas : _atlas = Load();

    private static UIAtlas Load()
    {
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(PackagedFiles.ReadAllBytes(File)))
            throw new InvalidDataException($"The packaged picture {File} cannot be decoded.");
        return new UIAtlas(texture,
        [
            new UISpriteData("logo", 0, 0, 240, 96),
            new UISpriteData("window", 0, 128, 48, 48, 16, 16, 16, 16),
            new UISpriteData("button", 64, 128, 48, 48, 16, 16, 16, 16),
            new UISpriteData("bar_bg", 128, 128, 32, 16, 8, 8, 7, 7),
            new UISpriteData("bar_fg", 128, 160, 32, 16, 8, 8, 7, 7),
        ]);
    }
}
