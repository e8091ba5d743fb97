/// <summary>The index buffer holds two triangles per whole quad and never points past the vertices.</summary>
public sealed class IndexBufferTests
{
    [Fact]
    public void Eight_vertices_make_two_quads_in_the_fixed_order_and_shrinking_keeps_the_first()
    {
        var buffer = new UIIndexBuffer();

        Assert.Equal([2, 1, 0, 0, 3, 2, 6, 5, 4, 4, 7, 6], buffer.GenerateIndexBuffer(8));
        Assert.Equal([2, 1, 0, 0, 3, 2], buffer.GenerateIndexBuffer(4));
        Assert.Equal([2, 1, 0, 0, 3, 2, 6, 5, 4, 4, 7, 6], buffer.GenerateIndexBuffer(8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(13)]
    [InlineData(400)]
    public void Counts_that_are_not_a_multiple_of_four_index_only_whole_quads(int vertexCount)
    {
        var buffer = new UIIndexBuffer();
        // Grown from a longer and from a shorter buffer alike.
        foreach (int start in new[] { 0, 12, 800 })
        {
            buffer.GenerateIndexBuffer(start);
            var indices = buffer.GenerateIndexBuffer(vertexCount);

            Assert.Equal(vertexCount / 4 * 6, indices.Count);
            Assert.All(indices, i => Assert.InRange(i, 0, vertexCount - 1));
        }
    }
}
