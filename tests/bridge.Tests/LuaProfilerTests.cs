/*
 * Checks LuaProfiler, which keeps a static list of sample names and passes memory and thread
 * queries to the engine's profiler. Because that list outlives a test, those that use ids call
 * Clear before asking for one.
 */
using Platform;
using Platform.Rendering;

namespace Bridge.Tests;

public class LuaProfilerTests
{
    /// <summary>
    /// An id is the list position at which the name was added. Names are not looked up first, so a
    /// repeated name gets a new id and a second entry.
    /// </summary>
    [Fact]
    public void Equal_names_get_consecutive_ids()
    {
        LuaProfiler.Clear();
        Assert.Equal(0, LuaProfiler.GetID("update"));
        Assert.Equal(1, LuaProfiler.GetID("update"));
        Assert.Equal(["update", "update"], LuaProfiler.list);
    }

    /// <summary>
    /// With two names the valid ids are 0 and 1, so 2 tests the first position past the end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_id_outside_the_list_is_out_of_range(int id)
    {
        LuaProfiler.Clear();
        LuaProfiler.GetID("a");
        LuaProfiler.GetID("b");
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaProfiler.BeginSample(id));
    }

    [Fact]
    public void Valid_ids_change_nothing_and_clear_invalidates_them()
    {
        LuaProfiler.Clear();
        int id = LuaProfiler.GetID("a");
        LuaProfiler.BeginSample(id);
        LuaProfiler.EndSample();
        Assert.Equal(["a"], LuaProfiler.list);
        LuaProfiler.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaProfiler.BeginSample(id));
    }

    [Fact]
    public void Memory_queries_forward_to_the_engine_profiler()
    {
        Assert.True(LuaProfiler.GetMonoHeapSizeLong() > 0);
        Assert.True(LuaProfiler.GetMonoUsedSizeLong() > 0);
        Assert.True(LuaProfiler.GetTotalAllocatedMemoryLong() > 0);
        Assert.True(LuaProfiler.GetTotalUnusedReservedMemoryLong() >= 0);
        Assert.Equal(0, LuaProfiler.GetAllocatedMemoryForGraphicsDriver());
        Assert.True(LuaProfiler.SetTempAllocatorRequestedSize(1 << 20));
        Assert.Equal(1u << 20, LuaProfiler.GetTempAllocatorSize());
        // A size of zero is refused with false, and the earlier 1 << 20 stays in force.
        Assert.False(LuaProfiler.SetTempAllocatorRequestedSize(0));
        Assert.Equal(1u << 20, LuaProfiler.GetTempAllocatorSize());
    }

    [Fact]
    public void The_size_of_a_resource_is_its_GPU_data()
    {
        Assert.Equal(4 * 4 * 4, LuaProfiler.GetRuntimeMemorySizeLong(new Texture2D(4, 4)));
        // The mip chain has 16, 4 and 1 texels of 8 bytes each, which makes 21 * 8 = 168.
        Assert.Equal((16 + 4 + 1) * 8, LuaProfiler.GetRuntimeMemorySizeLong(new Texture2D(4, 4, TextureFormat.RGBAHalf, mipChain: true)));
        // Colour takes 16 pixels of 1 byte and depth 16 pixels of 4 bytes, together 80.
        Assert.Equal((8 * 2 * 1) + (8 * 2 * 4), LuaProfiler.GetRuntimeMemorySizeLong(new RenderTexture(8, 2, 24, RenderTextureFormat.R8)));
        var mesh = new Mesh { Vertices = new System.Numerics.Vector3[3], Uv = new System.Numerics.Vector2[3], Triangles = [0, 1, 2] };
        // Each vertex takes 12 bytes of position and 8 of texture coordinate, and each index 2
        // bytes, so 60 + 6 = 66. A material, checked next, owns no such data and counts 0.
        Assert.Equal((3 * (12 + 8)) + (3 * 2), LuaProfiler.GetRuntimeMemorySizeLong(mesh));
        Assert.Equal(0, LuaProfiler.GetRuntimeMemorySizeLong(new Material(Shader.Find(BuiltinShaders.Unlit)!)));
    }

    /// <summary>
    /// Only the end is forwarded. Beginning through LuaProfiler leaves the engine's thread name
    /// alone, so the test has to start profiling in the engine itself to have something to end.
    /// </summary>
    [Fact]
    public void Ending_thread_profiling_ends_it_in_the_engine()
    {
        Profiler.BeginThreadProfiling("Lua", "worker");
        Assert.Equal("Lua/worker", Profiler.ProfiledThread);
        LuaProfiler.BeginThreadProfiling("Lua", "other");
        Assert.Equal("Lua/worker", Profiler.ProfiledThread);
        LuaProfiler.EndThreadProfiling();
        Assert.Null(Profiler.ProfiledThread);
    }
}
