using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Where the UI kit's draw calls go. Vertices are screen pixels (origin top-left, y down), four
/// per quad; texture coordinates have their origin at the texture's bottom-left; a null texture is
/// plain white.
/// </summary>
public interface IUIRenderer
{
    void DrawQuads(ImageTexture? texture, IReadOnlyList<Vector3> verts, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> cols);
}
