using System.Numerics;

namespace Platform.Rendering;

/// <summary>A quad over 0..1 in x and y (uv the same), front face toward -z; orthographic full-target draws use it.</summary>
internal static class UnitQuad
{
    private static Mesh? s_mesh;

    public static Mesh Mesh => s_mesh is { IsDestroyed: false } ? s_mesh : s_mesh = Build();

    private static Mesh Build()
    {
        var mesh = new Mesh { Name = "UnitQuad", HideFlags = HideFlags.HideAndDontSave };
        mesh.Vertices = [new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
