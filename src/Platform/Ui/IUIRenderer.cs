using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Where the UI kit's draw calls go, drawn over the render pipeline's frame. Vertices are screen
/// pixels (origin top-left, y down), four per quad; texture coordinates have their origin at the
/// texture's bottom-left; a null or destroyed texture is plain white.
/// </summary>
public interface IUIRenderer
{
    void DrawQuads(Texture2D? texture, IReadOnlyList<Vector3> verts, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> cols);
}
