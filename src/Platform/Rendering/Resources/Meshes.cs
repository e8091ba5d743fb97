using System.Numerics;

namespace Platform.Rendering;

/// <summary>Simple meshes with normals and uvs, front faces wound clockwise as seen from outside.</summary>
public static class Meshes
{
    /// <summary>A cube of edge 1 around the origin.</summary>
    public static Mesh Cube()
    {
        var builder = new FaceBuilder();
        foreach (var (normal, up) in new[] { (new Vector3(0, 1, 0), Vector3.UnitZ), (-new Vector3(0, 1, 0), -Vector3.UnitZ), (Vector3.UnitX, new Vector3(0, 1, 0)), (-Vector3.UnitX, new Vector3(0, 1, 0)), (Vector3.UnitZ, new Vector3(0, 1, 0)), (-Vector3.UnitZ, new Vector3(0, 1, 0)) })
            builder.Add(normal * 0.5f, normal, up, 0.5f);
        return builder.Build("Cube");
    }

    /// <summary>A square in the xz plane facing up, <paramref name="size"/> on a side.</summary>
    public static Mesh Plane(float size)
    {
        var builder = new FaceBuilder();
        builder.Add(Vector3.Zero, new Vector3(0, 1, 0), Vector3.UnitZ, size / 2);
        return builder.Build("Plane");
    }

    private sealed class FaceBuilder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _indices = [];

        public void Add(Vector3 center, Vector3 normal, Vector3 up, float half)
        {
            // Seen from outside (looking along -normal) right is normal x up.
            var right = Vector3.Cross(normal, up);
            int first = _vertices.Count;
            foreach (var (u, v) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                _vertices.Add(center + (right * u * half) + (up * v * half));
                _normals.Add(normal);
                _uv.Add(new Vector2((u + 1) / 2, (v + 1) / 2));
            }

            _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name };
            mesh.Vertices = [.. _vertices];
            mesh.Normals = [.. _normals];
            mesh.Uv = [.. _uv];
            mesh.Triangles = [.. _indices];
            return mesh;
        }
    }
}
