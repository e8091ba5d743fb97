using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One triangle whose positions are already in clip space and cover the whole target; blits draw it,
/// and so may passes whose shaders take the positions as they are.
/// </summary>
public static class FullScreenTriangle
{
    private static Mesh? s_mesh;

    public static Mesh Mesh => s_mesh is { IsDestroyed: false } ? s_mesh : s_mesh = Build();

    private static Mesh Build()
    {
        var mesh = new Mesh { Name = "FullScreenTriangle", HideFlags = HideFlags.HideAndDontSave };
        mesh.Vertices = [new Vector3(-1, -1, 0), new Vector3(-1, 3, 0), new Vector3(3, -1, 0)];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 2), new Vector2(2, 0)];
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }
}
