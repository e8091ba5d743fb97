/*
 * Runs UIEffect inside a rendered UI scene and checks which material its particle renderers end up
 * with. The constructor writes two tiny shaders to a temporary folder and loads one transparent
 * and one opaque material from them. Tests make widgets with Widget, attach an effect to one with
 * Effect, and call scene.Frame so that draw calls get their queues and effects follow. The
 * expected counts are read from the shared UIEffectManager, keyed by render queue and the source
 * material's instance id.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>UI particle effects sort one queue above or below a widget's draw call, share copies, clip and park.</summary>
public sealed class UIEffectTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ui-effect-").FullName;
    private readonly UiScene scene = new();
    private readonly Material transparent;
    private readonly Material opaque;

    public UIEffectTests()
    {
        // The manager is shared between tests, so records that earlier ones left without
        // references are dropped first.
        UIEffectManager.Instance.ClearAllZeroRefMat();
        // The RenderType=Transparent tag is what sets the two shaders apart for these tests: the
        // material with it is replaced by a copy, the one without it stays in place.
        File.WriteAllText(Path.Combine(folder, "Glow.glsl"), Source("Test/Glow", "RenderType=Transparent"));
        File.WriteAllText(Path.Combine(folder, "Solid.glsl"), Source("Test/Solid", "LightMode=Forward"));
        var library = new ShaderLibrary(folder);
        transparent = new Material(library.Find("Test/Glow")!) { Name = "glow" };
        opaque = new Material(library.Find("Test/Solid")!) { Name = "solid" };
    }

    public void Dispose()
    {
        scene.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string Source(string name, string tags) =>
        $"#shader {name}\n#pass Forward\n#tags {tags}\n#ifdef VERTEX\nvoid main() {{ gl_Position = vec4(0.0); }}\n#endif\n#ifdef FRAGMENT\nout vec4 o;\nvoid main() {{ o = vec4(1.0); }}\n#endif\n";

    /// <summary>
    /// Builds an effect object with one particle child under the scene root, using the transparent
    /// material when none is given.
    /// </summary>
    private (UIEffect Effect, ParticleSystemRenderer Renderer) Effect(UIWidget target, bool addQueue = true, params Material[] materials)
    {
        // Kept inactive while it is put together, so the effect first wakes with its target, side
        // and renderer already in place.
        var o = new SceneObject("effect", active: false) { Layer = 5 };
        o.SetParent(scene.Root);
        var sparks = new SceneObject("sparks");
        sparks.SetParent(o);
        sparks.AddComponent<ParticleSystem>();
        var renderer = sparks.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterials = materials.Length > 0 ? materials : [transparent];
        var effect = o.AddComponent<UIEffect>();
        effect.widgetInFrontOfMe = target;
        effect.addQueue = addQueue;
        o.SetActive(true);
        return (effect, renderer);
    }

    private UITexture Widget(string name, int depth)
    {
        var picture = scene.Add<UITexture>(name);
        // A picture of its own per widget: one draw call each.
        picture.SetTexture(new Texture2D(2, 2));
        picture.depth = depth;
        picture.width = picture.height = 20;
        return picture;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void Transparent_materials_take_a_copy_one_queue_above_or_below_the_target_draw_call(bool addQueue, int step)
    {
        var target = Widget("target", 1);
        var (effect, renderer) = Effect(target, addQueue, transparent, opaque);
        scene.Frame();

        var copy = renderer.SharedMaterials[0]!;
        Assert.NotSame(transparent, copy);
        // With the target drawn at queue 3000, for example, the copy is at 3001 when addQueue is
        // true and at 2999 when it is false.
        Assert.Equal(target.drawCall!.renderQueue + step, copy.RenderQueue);
        Assert.Same(opaque, renderer.SharedMaterials[1]);
        Assert.Equal(1, effect.MaterialInstanceDic![transparent.GetInstanceID()].refCount);
    }

    [Fact]
    public void A_target_without_a_draw_call_sorts_at_3000()
    {
        var hidden = Widget("hidden", 1);
        // An inactive widget has no draw call to take a queue from. The effect then uses 3000
        // itself, without the step of one up or down.
        hidden.Owner.SetActive(false);
        var (effect, renderer) = Effect(hidden);

        effect.UpdateUIEffect();

        Assert.Equal(3000, renderer.SharedMaterials[0]!.RenderQueue);
    }

    [Fact]
    public void Effects_under_one_draw_call_share_a_copy_and_one_moving_away_leaves_the_other_its_copy()
    {
        var a = Widget("a", 1);
        var b = Widget("b", 2);
        var (first, firstRenderer) = Effect(a);
        var (_, secondRenderer) = Effect(a);
        scene.Frame();
        var shared = firstRenderer.SharedMaterials[0]!;
        int rq = shared.RenderQueue;

        Assert.Same(shared, secondRenderer.SharedMaterials[0]);
        // Both effects use the same source at the same queue, so they hold one copy with a
        // reference each.
        Assert.Equal(2, UIEffectManager.Instance.GetMaterialData(rq, transparent.GetInstanceID())!.refCount);

        // Only the first effect gets a new target. Moving the shared copy itself would drag the
        // second effect to the wrong queue, so the first must let go of it and take a copy at b's
        // queue, leaving a count of 1 behind.
        first.widgetInFrontOfMe = b;
        scene.Frame();

        Assert.Same(shared, secondRenderer.SharedMaterials[0]);
        Assert.Equal(rq, shared.RenderQueue);
        Assert.Equal(b.drawCall!.renderQueue + 1, firstRenderer.SharedMaterials[0]!.RenderQueue);
        Assert.Equal(1, UIEffectManager.Instance.GetMaterialData(rq, transparent.GetInstanceID())!.refCount);
    }

    [Fact]
    public void The_queue_pass_leaves_room_for_the_effects_queues()
    {
        var target = Widget("target", 1);
        Effect(target);
        var second = new SceneObject("second") { Layer = 5 };
        second.SetParent(scene.Root);
        var panel = second.AddComponent<UIPanel>();
        // The depth puts this panel after the scene's panel, so its starting queue shows how much
        // room the first one took. From 3000 with one draw call it would be 3000 + 1 + 1 + 10 =
        // 3012.
        panel.depth = 10;
        var s = new SceneObject("s") { Layer = 5 };
        s.SetParent(second);
        s.AddComponent<UITexture>().SetTexture(new Texture2D(2, 2));

        scene.Frame();

        // The effect's one renderer takes a queue, and ten are left spare.
        Assert.Equal(scene.Panel.startingRenderQueue + scene.Panel.drawCalls.Count + 1 + 10, panel.startingRenderQueue);
    }

    [Fact]
    public void A_clipper_set_before_any_copy_exists_reaches_the_copies_made_later_and_can_be_taken_off()
    {
        var target = Widget("target", 1);
        var (effect, renderer) = Effect(target);
        var area = new Vector4(-100, -50, 100, 50);

        // No frame has run, so there is no copy to clip yet; the effect has to remember the area
        // and apply it when the copies are made.
        effect.SetClipper(area);
        scene.Frame();
        var copy = renderer.SharedMaterials[0]!;

        Assert.True(effect.clipped);
        Assert.True(copy.IsKeywordEnabled("CLIP_ON_UI"));
        Assert.Equal(area, copy.GetVector("_Area"));
        // Clipping belongs to the copy. Set on the source material, it would reach other users of
        // that material.
        Assert.False(transparent.IsKeywordEnabled("CLIP_ON_UI"));
        effect.ResetClipper();
        Assert.False(copy.IsKeywordEnabled("CLIP_ON_UI"));
    }

    [Fact]
    public void A_hidden_panel_parks_its_effects_far_away_and_showing_it_puts_them_back()
    {
        var (effect, _) = Effect(Widget("target", 1));
        effect.Owner.Transform.LocalPosition = new Vector3(5, 6, 0);

        scene.Panel.HideUIEffect();
        // A second hide must not record the parked position as the place to return to, or showing
        // the panel would leave the effect far away.
        scene.Panel.HideUIEffect();
        Assert.Equal(UIPanel.NOT_VISIBLE_EFFECT_POS, effect.Owner.Transform.LocalPosition);
        scene.Panel.ShowUIEffect();

        Assert.Equal(new Vector3(5, 6, 0), effect.Owner.Transform.LocalPosition);
        Assert.Empty(scene.Panel.effectTransDict);
    }

    [Fact]
    public void A_destroyed_effect_gives_its_references_back_and_leaves_the_panel()
    {
        var (effect, renderer) = Effect(Widget("target", 1));
        scene.Frame();
        int rq = renderer.SharedMaterials[0]!.RenderQueue;

        effect.Owner.Destroy();
        scene.Frame();

        // The reference is returned but the record is still found, since an unreferenced copy is
        // only removed after its countdown.
        Assert.Equal(0, UIEffectManager.Instance.GetMaterialData(rq, transparent.GetInstanceID())!.refCount);
        Assert.DoesNotContain(effect, scene.Panel.container!);
        Assert.Null(effect.Owner.GetComponent<UIEffectParticlesSize>());
    }

    [Fact]
    public void A_copied_effect_keeps_its_own_renderers_and_records()
    {
        var target = Widget("target", 1);
        var (effect, renderer) = Effect(target);
        scene.Frame();

        // Cloning must not leave the new effect pointing at the first one's renderers or its
        // record dictionary, or either could change or release what the other uses. The target
        // widget lies outside the cloned object, so both keep the same one.
        var copy = ObjectCloner.Instantiate(effect.Owner, scene.Root).GetComponent<UIEffect>()!;
        scene.Frame();

        var copyRenderer = Assert.Single(copy.renderers!);
        Assert.NotSame(renderer, copyRenderer);
        Assert.NotSame(effect.MaterialInstanceDic, copy.MaterialInstanceDic);
        Assert.Same(target, copy.widgetInFrontOfMe);
        Assert.Equal(target.drawCall!.renderQueue + 1, copyRenderer.SharedMaterials[0]!.RenderQueue);
        // The copy's source is the material its renderer had when it was copied; the original's references stay its own.
        Assert.Equal(1, UIEffectManager.Instance.GetMaterialData(target.drawCall.renderQueue + 1, transparent.GetInstanceID())!.refCount);
        Assert.Equal(1, effect.MaterialInstanceDic![transparent.GetInstanceID()].refCount);

        // What the copy renders with outlives the original and its countdown.
        effect.Owner.Destroy();
        // Ticks the manager directly through a full countdown, so a copy left without references
        // is destroyed before the check. The clone's material survives only if something still
        // holds it.
        for (int i = 0; i < UIEffectManager.frameCountToDestroyZeroRefMat; i++)
            UIEffectManager.Instance.UpdateZeroRefMatCountDown();
        scene.Frame();
        Assert.False(copyRenderer.SharedMaterials[0]!.IsDestroyed);
    }
}
