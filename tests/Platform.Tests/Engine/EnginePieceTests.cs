/*
 * Checks separate engine features against a headless engine with a 200 by 100 screen. xUnit builds
 * a new instance of the class for each test case, so each gets its own engine, disposed
 * afterwards. Tests that depend on frames advance them by hand through Step, which makes the
 * timings exact. Listener records the callbacks and messages it receives, and also serves as the
 * owner of the timed routine; Afresh recomputes a world matrix as the yardstick for the one the
 * engine keeps.
 */
using System.Collections;
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Engine;

/// <summary>The engine pieces the UI kit calls: transform changes, time scale, pause notices, messages, colliders, screen conversions, shader tags and timed routines.</summary>
public sealed class EnginePieceTests : IDisposable
{
    private readonly HeadlessEngine _engine = new(screenWidth: 200, screenHeight: 100);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_transform_reports_its_own_its_ancestors_and_its_parents_changes_until_its_reader_clears_it()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var transform = child.Transform;
        // The flag stays set until its reader clears it, so it is cleared before each change;
        // otherwise an earlier change could make a later assertion pass.
        transform.HasChanged = false;
        Assert.False(transform.HasChanged);

        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.True(transform.HasChanged);
        transform.HasChanged = false;

        child.SetParent(null);
        Assert.True(transform.HasChanged);
        transform.HasChanged = false;
        // The child has left this parent, so scaling the parent must no longer mark it.
        parent.Transform.LocalScale = new Vector3(2);
        Assert.False(transform.HasChanged);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a matching case
    /// would change nothing and still pass, so the two lists must be kept in step.
    /// </summary>
    public static TheoryData<string> HierarchyChanges => ["own position", "parent rotation", "grandparent scale", "child moved to another parent", "parent moved to another parent", "parent detached", "parent's transform destroyed", "parent's transform destroyed and replaced"];

    /// <summary>A world matrix read once (and so kept) follows every change above the object, as computed afresh.</summary>
    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void A_world_matrix_follows_each_change_of_the_object_and_its_ancestors(string change)
    {
        var grandparent = new SceneObject("grandparent");
        var other = new SceneObject("other");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        parent.SetParent(grandparent);
        child.SetParent(parent);
        grandparent.Transform.LocalPosition = new Vector3(10, 0, 0);
        other.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Both matrices are read before the change so that the engine has values to keep. Without
        // these reads the later ones would be first computations and could not reveal a stale
        // result.
        _ = child.Transform.LocalToWorldMatrix;
        _ = child.Transform.WorldToLocalMatrix;

        switch (change)
        {
            case "own position": child.Transform.LocalPosition = new Vector3(-4, 0, 1); break;
            case "parent rotation": parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0); break;
            case "grandparent scale": grandparent.Transform.LocalScale = new Vector3(2, 3, 4); break;
            case "child moved to another parent": child.SetParent(other); break;
            case "parent moved to another parent": parent.SetParent(other); break;
            case "parent detached": parent.SetParent(null); break;
            case "parent's transform destroyed": parent.Transform.Destroy(); break;
            case "parent's transform destroyed and replaced":
                parent.Transform.Destroy();
                // Reading here makes the engine keep a matrix worked out without the parent's
                // transform. The position set next must then displace that one too, not only the
                // matrix from before the destruction.
                _ = child.Transform.LocalToWorldMatrix;
                parent.Transform.LocalPosition = new Vector3(0, 7, 0);
                break;
        }

        // For "own position" the translations add up to (10, 0, 0) + (0, 5, 0) + (-4, 0, 1) = (6,
        // 5, 1); before the change they gave (11, 7, 3).
        var expected = Afresh(child);
        var actual = child.Transform.LocalToWorldMatrix;
        var inverse = child.Transform.WorldToLocalMatrix;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
        }

        // Taking a point to world space and back must return it, which shows that the inverse
        // followed the same change as the matrix.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), inverse.MultiplyPoint3x4(actual.MultiplyPoint3x4(new Vector3(1, 1, 1)))) < 1e-4f);
    }

    // The world matrix from the local transforms up the live hierarchy, read from nothing kept.
    private static Matrix4 Afresh(SceneObject sceneObject)
    {
        var matrix = Matrix4.Identity;
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            // An object whose transform was destroyed contributes nothing, but the walk goes on to
            // its parents. The ancestor's matrix is multiplied on the left, so the child's local
            // transform applies to a point first.
            if (o.GetComponent<Transform>() is { } t)
                matrix = Matrix4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale) * matrix;
        }

        return matrix;
    }

    [Fact]
    public void Rotating_around_a_point_moves_and_turns_the_object()
    {
        var sceneObject = new SceneObject("orbiter");
        sceneObject.Transform.Position = new Vector3(2, 0, 0);

        // The offset from the pivot is (2, 0, 0) - (1, 0, 0) = (1, 0, 0). A quarter turn about z
        // makes it (0, 1, 0), and adding the pivot back gives (1, 1, 0).
        sceneObject.Transform.RotateAround(new Vector3(1, 0, 0), new Vector3(0, 0, 1), 90);

        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), sceneObject.Transform.Position) < 1e-5f);
        Assert.Equal(90f, sceneObject.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void The_time_scale_slows_game_time_and_leaves_unscaled_time_alone()
    {
        Time.TimeScale = 0.5f;
        _engine.Step(0.1f);
        _engine.Step(0.1f);

        // The delta is that of the last step alone, 0.1 × 0.5 = 0.05, while the totals cover both
        // steps: 0.1 scaled and 0.2 unscaled.
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, Time.UnscaledTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    [Fact]
    public void Live_components_hear_each_change_of_the_pause_state_once_and_the_quit()
    {
        var listener = new SceneObject("listener").AddComponent<Listener>();
        _engine.Step();

        Application.NotifyPause(true);
        // Repeats the state already reported, so it must add no second "pause True" to the list.
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        Application.NotifyQuitting();

        Assert.Equal(["pause True", "pause False", "quit"], listener.Heard);
    }

    [Fact]
    public void A_message_reaches_the_enabled_components_with_a_method_of_that_name()
    {
        var target = new SceneObject("target");
        var first = target.AddComponent<Listener>();
        var disabled = target.AddComponent<Listener>();
        disabled.Enabled = false;
        _engine.Step();

        Assert.True(target.SendMessage("OnPress", true));
        Assert.True(target.SendMessage("OnClick"));
        // The result tells whether a receiver was found: no component here has a method of this
        // name, so it is false and not an exception.
        Assert.False(target.SendMessage("OnMissing"));

        Assert.Equal(["press True", "click"], first.Heard);
        Assert.Empty(disabled.Heard);
    }

    [Fact]
    public void A_ray_hits_a_scaled_box_at_its_face_and_misses_a_disabled_one()
    {
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var collider = box.AddComponent<BoxCollider>();

        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 1));
        // The box is centred at z = 10 and scaled to a depth of 2, so its near face lies at 10 - 1
        // = 9.
        Assert.Equal(9f, collider.Raycast(ray)!.Value, 4);
        // The box spans x from -1 to 1, so a parallel ray at x = 5 passes beside it.
        Assert.Null(collider.Raycast(new Ray(new Vector3(5, 0, 0), new Vector3(0, 0, 1))));
        // The face at distance 9 lies beyond the limit of 5, which counts as a miss.
        Assert.Null(collider.Raycast(ray, maxDistance: 5));
        collider.Enabled = false;
        Assert.Null(collider.Raycast(ray));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_to_screen_and_back_return_the_point(bool orthographic)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // The target's size fixes the screen coordinates: at 200 by 100 the middle is (100, 50),
        // which the last assertion expects for a point straight ahead.
        camera.TargetTexture = new RenderTexture(200, 100, 0);
        var world = new Vector3(0.7f, -0.4f, 6f);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        // Z carries the depth in front of the camera, here 6. ScreenToWorldPoint needs it, because
        // x and y alone describe only a line of points.
        Assert.Equal(6f, screen.Z, 3);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        Assert.Equal(new Vector2(100, 50), new Vector2(camera.WorldToScreenPoint(new Vector3(0, 0, 6)).X, camera.WorldToScreenPoint(new Vector3(0, 0, 6)).Y));
    }

    [Fact]
    public void A_shader_tag_comes_from_its_passes_then_from_its_fallbacks_and_a_looping_chain_ends()
    {
        var material = new Material(Shader.Find("Test/Tagged")!);

        Assert.Equal("Geometry", material.GetTag("Queue", searchFallbacks: false));
        // This tag is found only through a fallback, so without searching them the result is an
        // empty string; the next line finds it.
        Assert.Equal(string.Empty, material.GetTag("RenderType", searchFallbacks: false));
        Assert.Equal("Transparent", material.GetTag("RenderType", searchFallbacks: true));
        // No shader in the chain has this tag, so the search has to go through the fallbacks to
        // the end. Getting the supplied default back also shows that a chain leading back to
        // itself does not loop for ever.
        Assert.Equal("Opaque", material.GetTag("Missing", searchFallbacks: true, "Opaque"));
        Assert.NotEqual(material.GetInstanceID(), new Material(material).GetInstanceID());
    }

    [Fact]
    public void Span_setters_of_a_mesh_take_one_entry_per_vertex_and_keep_the_triangles_valid()
    {
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0)]);
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        int version = mesh.Version;

        mesh.SetUVs(0, [Vector2.Zero, new Vector2(0, 1), Vector2.One, Vector2.UnitX]);
        // An empty span is the exception to one entry per vertex: it is accepted and leaves the
        // mesh without colours, whereas the single colour tried below is refused for four
        // vertices.
        mesh.SetColors([]);

        Assert.True(mesh.Version > version);
        Assert.Equal(Vector2.One, mesh.Uv[2]);
        Assert.Empty(mesh.Colors);
        Assert.Throws<ArgumentException>(() => mesh.SetColors([Color.White]));
        // Two vertices would leave the triangle indices 2 and 3 pointing at nothing, so the call
        // must throw.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero, Vector3.One]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(2, []));
        // These bounds still belong to the four flat vertices. Had the refused pair (0, 0, 0) and
        // (1, 1, 1) been stored, the depth would be 1 instead of 0.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), mesh.Bounds);
    }

    [Fact]
    public void Fewer_vertices_are_checked_against_the_triangles_the_mesh_has_now()
    {
        Vector3[] four = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        var mesh = new Mesh();
        mesh.SetVertices(four);
        mesh.Triangles = [0, 1, 2, 2, 3, 0];

        // Index 3 is still used by the second triangle, so three vertices are too few until the
        // next line drops that triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(four.AsSpan(0, 3)));
        mesh.Triangles = [0, 1, 2];
        mesh.SetVertices(four.AsSpan(0, 3));
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([2, 1, 0], 1);
        // Index 2 is in use, so two vertices are refused, and the count asserted next shows that
        // the refused call left the mesh as it was.
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(four.AsSpan(0, 2)));
        Assert.Equal(3, mesh.VertexCount);
    }

    [Fact]
    public void A_timed_routine_waits_frames_and_seconds_runs_nested_routines_and_ends_with_its_object()
    {
        var owner = new SceneObject("owner").AddComponent<Listener>();
        var steps = new List<string>();
        owner.StartCoroutine(Routine(steps));
        // Starting a routine runs it at once up to its first yield, before any frame.
        Assert.Equal(["start"], steps);

        _engine.Step(0.1f);
        Assert.Equal(["start", "frame", "nested"], steps);
        // The wait of 0.35 began at 0.1 seconds and so is due at 0.45. It is still pending after
        // the steps to 0.2 and 0.3, and over by the step to 0.5.
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        Assert.Equal(3, steps.Count);
        _engine.Step(0.1f);
        _engine.Step(0.1f);
        Assert.Equal(["start", "frame", "nested", "after wait"], steps);

        // The routine is now paused at its last yield. Deactivating the object ends it for good,
        // so activating the object again must not resume it and the count stays at 4.
        owner.Owner.SetActive(false);
        _engine.Step(1f);
        owner.Owner.SetActive(true);
        _engine.Step(1f);
        Assert.Equal(4, steps.Count);
    }

    private static IEnumerator Routine(List<string> steps)
    {
        steps.Add("start");
        yield return null;
        steps.Add("frame");
        // Yielding another enumerator holds this routine until the nested one has finished,
        // including its wait.
        yield return Nested(steps);
        steps.Add("after wait");
        yield return null;
        steps.Add("never: the object went inactive");
    }

    private static IEnumerator Nested(List<string> steps)
    {
        steps.Add("nested");
        yield return new WaitForSeconds(0.35f);
    }

    /// <summary>
    /// SendMessage finds OnClick and OnPress by name, so renaming either breaks the message test
    /// without a compile error.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];

        public void OnClick() => Heard.Add("click");

        public void OnPress(bool pressed) => Heard.Add("press " + pressed);

        protected internal override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);

        protected internal override void OnApplicationQuit() => Heard.Add("quit");
    }
}
