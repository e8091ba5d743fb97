/// <summary>
/// A draw call's triangle indices, two triangles per quad of four vertices, grown and shrunk in place
/// so that steady geometry reuses one list. Vertices past the last whole quad get no triangles.
/// </summary>
public sealed class UIIndexBuffer
{
    private readonly List<int> mIndices = [];

    public IReadOnlyList<int> indices => mIndices;

    /// <summary>The indices for <paramref name="vertexCount"/> vertices, each below that count.</summary>
    public List<int> GenerateIndexBuffer(int vertexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        int quads = vertexCount / 4;
        int target = quads * 6;
        if (mIndices.Count > target)
        {
            mIndices.RemoveRange(target, mIndices.Count - target);
            return mIndices;
        }

        // Whole quads already in the list stay; a trailing partial quad cannot be there.
        for (int v = mIndices.Count / 6 * 4; v + 3 < vertexCount; v += 4)
        {
            mIndices.Add(v + 2);
            mIndices.Add(v + 1);
            mIndices.Add(v);
            mIndices.Add(v);
            mIndices.Add(v + 3);
            mIndices.Add(v + 2);
        }

        return mIndices;
    }
}
