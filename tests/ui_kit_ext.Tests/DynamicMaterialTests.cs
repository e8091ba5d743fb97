/*
 * Exercises the lifetime of reference-counted draw call materials. UIDrawCallMaterial holders get
 * an instance by building one in UpdateMaterials, by ShareFrom, or, for HUD draw calls, from the
 * static HUDMaterialCache, which holds a reference of its own. The tests then release holders and
 * the cache in different orders and check when the material dies. Because the cache is static, it
 * is emptied before and after each test, and counts asserted here depend on that.
 */
using Platform;
using Platform.Rendering;

/// <summary>Draw calls share material instances by reference count; HUD draw calls share cached ones across panels.</summary>
public sealed class DynamicMaterialTests : IDisposable
{
    private readonly UiScene scene = new();
    private readonly Texture2D texture = new(4, 4);

    /// <summary>
    /// Emptying the static cache first matters because the tests assert exact entry and reference
    /// counts, which an entry left by an earlier test would change.
    /// </summary>
    public DynamicMaterialTests() => HUDMaterialCache.Release();

    public void Dispose()
    {
        HUDMaterialCache.Release();
        scene.Dispose();
    }

    private UIDrawCall.Key Key => new(null, texture, null, null);

    /// <summary>
    /// A pending destroy counts as gone because, while playing, the last release only queues the
    /// material for destruction at the end of the frame.
    /// </summary>
    private static bool IsGone(Material? mat) => mat is null || mat.IsDestroyed || mat.IsDestroyPending;

    /// <summary>
    /// The holder's HUD flag and depth are set before UpdateMaterials, since the build reads them
    /// to choose between an instance of its own and a cached one. The holder returned owns one
    /// reference.
    /// </summary>
    private UIDrawCallMaterial Built(UIPanel panel, bool hud = false, int depth = 0)
    {
        var holder = new UIDrawCallMaterial { isHudDrawCall = hud, hudWidgetDepth = depth };
        Assert.NotNull(holder.UpdateMaterials(panel, Key, null));
        return holder;
    }

    /// <summary>
    /// Clipped panels all get the same region, so two of them differ in identity but not in clip
    /// values.
    /// </summary>
    private UIPanel NewPanel(string name, bool clipped = false)
    {
        var o = new SceneObject(name);
        o.SetParent(scene.Root);
        var panel = o.AddComponent<UIPanel>();
        if (clipped)
        {
            panel.clipping = UIDrawCall.Clipping.SoftClip;
            panel.baseClipRegion = new(0, 0, 100, 100);
        }

        return panel;
    }

    [Fact]
    public void A_clone_shares_the_instance_until_its_last_holder_lets_go()
    {
        var source = Built(scene.Panel);
        var clone = new UIDrawCallMaterial();
        clone.ShareFrom(source, scene.Panel.clipCount);
        var shared = source.instance!;

        Assert.Same(shared, clone.instance);
        Assert.Equal(2, shared.referenceCount);
        Assert.Equal(UIDrawCallBatch.Dynamic, clone.batch);
        // Updating with the same panel, key and clip count must return the shared material; a
        // rebuild here would silently end the sharing.
        Assert.Same(shared.mat, clone.UpdateMaterials(scene.Panel, Key, null));

        var mat = shared.mat;
        // The count goes from 2 to 1 on the first release, which keeps the material, and to 0 on
        // the second, which destroys it and clears the instance's mat.
        source.Release();
        Assert.False(IsGone(mat));
        clone.Release();
        Assert.True(IsGone(mat));
        Assert.Null(shared.mat);
    }

    [Fact]
    public void A_mask_on_a_clone_gives_it_its_own_instance_and_leaves_the_source_alone()
    {
        var source = Built(scene.Panel);
        var clone = new UIDrawCallMaterial();
        clone.ShareFrom(source, 0);
        var mask = new Texture2D(2, 2);

        // The mask only takes effect at the next UpdateMaterials, where the clone drops its share
        // (source count 2 to 1) and builds its own instance.
        clone.maskTexture = mask;
        var own = clone.UpdateMaterials(scene.Panel, Key, null);

        Assert.NotSame(source.dynamicMaterial, own);
        Assert.Equal(1, source.instance!.referenceCount);
        Assert.False(IsGone(source.dynamicMaterial));
        Assert.Same(mask, own!.GetTexture("_MaskTex"));
    }

    [Fact]
    public void A_render_queue_set_on_one_holder_moves_every_holder_of_the_instance()
    {
        var source = Built(scene.Panel);
        var clone = new UIDrawCallMaterial();
        clone.ShareFrom(source, 0);

        clone.renderQueue = 3100;

        // The queue is written to the shared material, so the source's final value follows it to
        // 3100 while the source's own requested renderQueue stays at 3000.
        Assert.Equal(3100, source.finalRenderQueue);
        Assert.Equal(3100, source.dynamicMaterial!.RenderQueue);
        Assert.Equal(3000, source.renderQueue);
    }

    [Fact]
    public void A_change_of_the_panels_clip_count_rebuilds_and_drops_the_old_instance()
    {
        var holder = Built(scene.Panel);
        var before = holder.dynamicMaterial;
        scene.Panel.clipping = UIDrawCall.Clipping.SoftClip;

        var after = holder.UpdateMaterials(scene.Panel, Key, null);

        Assert.NotSame(before, after);
        Assert.True(IsGone(before));
        Assert.Equal(1, holder.clipCount);
        // The shader name's suffix carries the clip count, so one clipping panel ends in " 1".
        Assert.EndsWith(" 1", after!.Shader.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Hud_draw_calls_of_one_texture_and_depth_share_a_cached_instance_across_panels()
    {
        var a = Built(NewPanel("a"), hud: true, depth: 5);
        var b = Built(NewPanel("b"), hud: true, depth: 5);
        var other = Built(NewPanel("c"), hud: true, depth: 6);

        Assert.Same(a.instance, b.instance);
        Assert.NotSame(a.instance, other.instance);
        Assert.True(HUDMaterialCache.CheckIsHudMat(other.instance));
        // Three draw calls make two entries: a and b meet at depth 5, and other sits alone at
        // depth 6.
        Assert.Equal(2, HUDMaterialCache.Count);
        // The cache and both draw calls hold it.
        Assert.Equal(3, a.instance!.referenceCount);
    }

    [Fact]
    public void A_cached_instance_outlives_every_holder_but_the_last_and_the_cache()
    {
        var a = Built(NewPanel("a"), hud: true);
        var b = Built(NewPanel("b"), hud: true);
        var mat = a.dynamicMaterial;

        // The count starts at 3 (cache, a, b). Releasing a leaves 2, releasing the cache leaves 1,
        // and only b's release reaches 0. A later build must then create and cache a new instance.
        a.Release();
        Assert.False(IsGone(mat));
        HUDMaterialCache.Release();
        Assert.False(IsGone(mat));
        Assert.Same(mat, b.dynamicMaterial);
        b.Release();
        Assert.True(IsGone(mat));

        var fresh = Built(NewPanel("c"), hud: true);
        Assert.NotSame(mat, fresh.dynamicMaterial);
        Assert.True(HUDMaterialCache.CheckIsHudMat(fresh.instance));
    }

    [Fact]
    public void Clipped_hud_panels_never_share_one_clip()
    {
        var a = Built(NewPanel("a", clipped: true), hud: true);
        var b = Built(NewPanel("b", clipped: true), hud: true);
        var plain = Built(NewPanel("c"), hud: true);

        // Both clipped panels have equal regions, texture and depth, so what separates them is the
        // panel owning the clip.
        Assert.NotSame(a.instance, b.instance);
        Assert.NotSame(a.instance, plain.instance);
    }

    /// <summary>
    /// Kept in one static field because its textures and owner are compared as objects: the key
    /// stored by the test and the probes derived from it must refer to the same ones.
    /// </summary>
    private static readonly HUDMatCacheKey StoredKey = new(new Texture2D(1, 1), 1, Shader.Find(VurnAgent.DefaultShaderName), 1, new Texture2D(1, 1), new object());

    public static TheoryData<HUDMatCacheKey, bool> Keys()
    {
        // Each probe after the first changes exactly one member, so a hit on it would show that
        // member is left out of the comparison. The replacement texture has the stored one's size
        // and differs only as an object.
        var stored = StoredKey;
        return new()
        {
            { stored, true },
            { stored with { texture = new Texture2D(1, 1) }, false },
            { stored with { depth = 2 }, false },
            { stored with { shader = null }, false },
            { stored with { clipCount = 2 }, false },
            { stored with { mask = null }, false },
            { stored with { clipOwner = new object() }, false },
        };
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_cache_key_tells_apart_texture_depth_shader_clip_count_mask_and_clip_owner(HUDMatCacheKey probe, bool found)
    {
        var dm = new DynamicMaterial(Shader.Find(VurnAgent.DefaultShaderName)!);
        HUDMaterialCache.Set(StoredKey, dm);

        Assert.Equal(found, HUDMaterialCache.Get(probe) is not null);
    }

    [Fact]
    public void Missing_textures_or_instances_are_refused_with_the_errors()
    {
        var errors = new List<string>();
        void OnLog(string message, string stackTrace, LogType type)
        {
            if (type == LogType.Error)
                errors.Add(message);
        }

        Log.MessageReceived += OnLog;
        try
        {
            var dm = new DynamicMaterial(Shader.Find(VurnAgent.DefaultShaderName)!);
            Assert.Null(HUDMaterialCache.Get(new HUDMatCacheKey(null, 0)));
            HUDMaterialCache.Set(new HUDMatCacheKey(null, 0), dm);
            HUDMaterialCache.Set(new HUDMatCacheKey(texture, 0), null);
            // A new instance starts with one reference, and a refused Set must not add another.
            Assert.Equal(1, dm.referenceCount);
            Assert.Equal(0, HUDMaterialCache.Count);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        // The first message comes from Get and the other two from Set, in call order.
        Assert.Equal(["texture can not be null", "texture or DynamicMaterial can not be null", "texture or DynamicMaterial can not be null"], errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_reference_destroys_the_material_at_the_frames_end_while_playing_and_at_once_outside(bool playing)
    {
        // IsPlaying is global, so it is saved here and restored in the finally block even when an
        // assertion fails.
        bool was = Application.IsPlaying;
        Application.IsPlaying = playing;
        try
        {
            var dm = new DynamicMaterial(new Material(Shader.Find(VurnAgent.DefaultShaderName)!));
            var mat = dm.mat!;
            // AddRef raises the count to 2, so the first Destroy only drops it to 1 and the second
            // one destroys the material.
            dm.AddRef();
            dm.Destroy();
            Assert.False(IsGone(mat));
            dm.Destroy();
            Assert.Null(dm.mat);
            Assert.Equal(!playing, mat.IsDestroyed);
            Assert.Equal(playing, mat.IsDestroyPending);
        }
        finally
        {
            Application.IsPlaying = was;
        }
    }
}
