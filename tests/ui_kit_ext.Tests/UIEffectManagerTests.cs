/*
 * Checks the reference counting of UIEffectManager by calling it directly, with the countdown
 * ticked by hand instead of by engine frames. The manager is a single shared instance that
 * outlives each test, so the constructor and Dispose empty it around every one. Tests file
 * materials under queues 3001 and 3005 with source id 7, the keys Dispose releases; a test using
 * another key has to release it itself. The last test covers the pools that recycle lists and
 * dictionaries.
 */
using Platform;
using Platform.Rendering;

/// <summary>Effect material copies are shared per queue and source, and outlive their last reference by a countdown.</summary>
public sealed class UIEffectManagerTests : IDisposable
{
    private readonly UIEffectManager manager = UIEffectManager.Instance;
    private readonly Material m = new(Shader.Find(VurnAgent.DefaultShaderName)!) { Name = "glow" };

    public UIEffectManagerTests() => manager.ClearAllZeroRefMat();

    public void Dispose()
    {
        // ClearAllZeroRefMat drops only unreferenced records, so the references are released
        // first. 100 is more than any test here holds, and a surplus stops at zero.
        manager.ReleaseMaterialInstances(3001, 7, 100);
        manager.ReleaseMaterialInstances(3005, 7, 100);
        manager.ClearAllZeroRefMat();
    }

    /// <summary>
    /// No engine frame runs here to complete a destruction, so a pending one counts as gone.
    /// </summary>
    private static bool IsGone(Material? mat) => mat is null || mat.IsDestroyed || mat.IsDestroyPending;

    [Fact]
    public void A_filed_instance_is_handed_out_with_one_more_reference()
    {
        manager.SetMaterialInstance(3001, 7, m);
        manager.SetMaterialInstance(3001, 7, new Material(m));

        Assert.Same(m, manager.GetMaterialInstance(3001, 7));
        // Filing counts as one reference and the Get adds the second. The second Set found the key
        // taken, so it neither replaced the material nor raised the count.
        Assert.Equal(2, manager.GetMaterialData(3001, 7)!.refCount);
        Assert.Null(manager.GetMaterialInstance(3002, 7));
        Assert.Null(manager.GetMaterialInstance(3001, 8));
    }

    [Theory]
    // Frames counted down before the instance is asked for again (-1: never), whether it survives.
    [InlineData(199, -1, true)]
    [InlineData(200, -1, false)]
    [InlineData(200, 150, true)]
    public void An_unreferenced_instance_is_destroyed_after_two_hundred_frames_unless_taken_back(int frames, int takenAt, bool survives)
    {
        manager.SetMaterialInstance(3001, 7, m);
        manager.GetMaterialInstance(3001, 7);
        // Two references are held and five released; the count stops at 0 instead of going
        // negative, and the countdown begins.
        manager.ReleaseMaterialInstances(3001, 7, 5);
        Assert.Equal(0, manager.GetMaterialData(3001, 7)!.refCount);
        Assert.Equal(1, manager.countingDown);

        for (int i = 1; i <= frames; i++)
        {
            manager.UpdateZeroRefMatCountDown();
            // Taking the instance back at tick 150 sets the count to 1 and ends the countdown, so
            // the remaining 50 ticks leave it alone.
            if (i == takenAt)
            {
                Assert.Same(m, manager.GetMaterialInstance(3001, 7));
                Assert.Equal(1, manager.GetMaterialData(3001, 7)!.refCount);
                Assert.Equal(0, manager.countingDown);
            }
        }

        Assert.Equal(survives, manager.GetMaterialData(3001, 7) is not null);
        Assert.Equal(!survives, IsGone(m));
    }

    [Fact]
    public void Moving_to_a_free_queue_moves_the_instance_with_its_references()
    {
        manager.SetMaterialInstance(3001, 7, m);
        manager.GetMaterialInstance(3001, 7);

        // The free queue receives the same material with both references, and its render queue is
        // rewritten to match. Nothing stays under the old key, so a second move from there returns
        // null.
        Assert.Same(m, manager.ChangeMaterialInstanceRQ(3001, 7, 3005));

        Assert.Null(manager.GetMaterialData(3001, 7));
        Assert.Equal(2, manager.GetMaterialData(3005, 7)!.refCount);
        Assert.Equal(3005, m.RenderQueue);
        Assert.Null(manager.ChangeMaterialInstanceRQ(3001, 7, 3006));
    }

    [Fact]
    public void Moving_onto_a_taken_queue_joins_that_instance_and_the_old_one_counts_down()
    {
        var there = new Material(m);
        manager.SetMaterialInstance(3001, 7, m);
        manager.SetMaterialInstance(3005, 7, there);

        // One reference changes sides: the instance at 3005 goes from 1 to 2, the one at 3001 from
        // 1 to 0. The old record stays until its countdown ends or a clear removes it.
        Assert.Same(there, manager.ChangeMaterialInstanceRQ(3001, 7, 3005));

        Assert.Equal(2, manager.GetMaterialData(3005, 7)!.refCount);
        Assert.Equal(0, manager.GetMaterialData(3001, 7)!.refCount);
        Assert.Equal(1, manager.countingDown);
        manager.ClearAllZeroRefMat();
        Assert.True(IsGone(m));
        Assert.False(IsGone(there));
        Assert.Null(manager.GetMaterialData(3001, 7));
    }

    [Fact]
    public void The_report_lists_totals_then_one_block_per_record()
    {
        string? report = null;
        // Only the last message is kept, so the whole report has to arrive as a single log call.
        void OnLog(string message, string stackTrace, LogType type) => report = message;
        manager.SetMaterialInstance(3001, 7, m);
        manager.GetMaterialInstance(3001, 7);
        Log.MessageReceived += OnLog;
        try
        {
            manager.PrintRef();
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        Assert.Equal("总实例数：1\n总引用数：2\nrq: 3001\ninstanceID:7\nmaterial:glow\nrefCount:2\n==========================\n", report);
    }

    [Fact]
    public void Pools_hand_back_what_was_returned_emptied()
    {
        var list = UIEffectGenericPool.GetMaterialList();
        list.Add(m);
        UIEffectGenericPool.AddMaterialList(list);
        var dic = UIEffectGenericPool.GetMaterialDataDic();
        dic[1] = new UIEffectManager.MaterialData();
        UIEffectGenericPool.AddMaterialDataDic(dic);

        Assert.Same(list, UIEffectGenericPool.GetMaterialList());
        Assert.Empty(list);
        Assert.Same(dic, UIEffectGenericPool.GetMaterialDataDic());
        Assert.Empty(dic);
        // The pooled list is already out, so another request must yield a different one; sharing
        // it would mix two users' contents.
        Assert.NotSame(list, UIEffectGenericPool.GetMaterialList());
    }
}
