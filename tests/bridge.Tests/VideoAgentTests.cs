/*
 * Runs the video displays, the resampler, the playlist and the path lookup on a HeadlessEngine,
 * with the static delegates of MirelVideoAgent playing the game's part. The constructor installs a
 * shader lookup that notes each requested name in _asked and a platform name of "Android"; Dispose
 * takes both away again. Tests swap or clear a delegate halfway to see how the code under test
 * reacts. What was logged is read back from the engine by log type.
 */
using MirelVideo;
using Platform;
using Platform.Rendering;
using TestSupport;

namespace Bridge.Tests;

public sealed class VideoAgentTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly List<string> _asked = [];

    public VideoAgentTests()
    {
        // The shader is held in a static, so one left by an earlier test could keep the display
        // from asking.
        DisplayIMGUI.SharedShader = null;
        MirelVideoAgent.ShaderLibs_Find = name =>
        {
            _asked.Add(name);
            // Two names are known and both give the built-in unlit shader; any other name gives
            // null, which is the missing-shader case.
            return name == "MirelVideo/BlendFrames" || name == "found" ? Shader.Find(BuiltinShaders.Unlit) : null;
        };
        MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr = () => "Android";
    }

    public void Dispose()
    {
        // The delegates are static and would otherwise carry this test's closures into the next
        // one.
        MirelVideoAgent.ShaderLibs_Find = null;
        MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr = null;
        _engine.Dispose();
    }

    [Fact]
    public void Persistent_data_videos_are_looked_up_in_the_game_platform_folder_at_every_call()
    {
        Application.PersistentDataPath = "P";
        // The path is the data folder, the platform name and a closing slash: "P" and "Android"
        // give "P/Android/".
        Assert.Equal("P/Android/", MediaPlayer.GetPath(FileLocation.RelativeToPersistentDataFolder));
        // Changing the delegate between two calls would go unnoticed if the platform name were
        // cached.
        MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr = () => "iOS";
        Assert.Equal("P/iOS/", MediaPlayer.GetPath(FileLocation.RelativeToPersistentDataFolder));
        Assert.Equal(string.Empty, MediaPlayer.GetPath(FileLocation.AbsolutePathOrURL));
        MirelVideoAgent.Get_Vond_BundleConfig_Instance_BundlePlatformStr = null;
        // There is no fallback folder: without the delegate the lookup throws.
        Assert.Throws<NullReferenceException>(() => MediaPlayer.GetPath(FileLocation.RelativeToPersistentDataFolder));
    }

    [Fact]
    public void The_immediate_display_asks_once_and_logs_a_missing_shader()
    {
        new SceneObject("display").AddComponent<DisplayIMGUI>();
        _engine.Step();
        new SceneObject("second").AddComponent<DisplayIMGUI>();
        _engine.Step();
        // One request per display: a lookup that found nothing is not remembered, so the second
        // display asks again.
        Assert.Equal(["MirelVideo/IMGUI/Texture Transparent", "MirelVideo/IMGUI/Texture Transparent"], _asked);
        Assert.Equal(["[MirelVideo] Missing shader MirelVideo/IMGUI/Transparent Packed", "[MirelVideo] Missing shader MirelVideo/IMGUI/Transparent Packed"],
            _engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void The_canvas_display_looks_up_only_a_missing_shader()
    {
        var given = Shader.Find(BuiltinShaders.Unlit)!;
        // The name "unused" must not reach the lookup; the _asked list below would show it.
        Assert.Same(given, DisplayUGUI.EnsureShader(given, "unused"));
        Assert.NotNull(DisplayUGUI.EnsureShader(null, "found"));
        Assert.Null(DisplayUGUI.EnsureShader(null, "absent"));
        Assert.Equal(["found", "absent"], _asked);
        // A miss is a warning here, while the immediate display logs an error.
        Assert.Equal(["[MirelVideo] Missing shader absent"], _engine.MessagesOf(LogType.Warning));
    }

    [Fact]
    public void The_resampler_reports_its_shader_and_its_start()
    {
        // The material exists only if the resampler asks for a name that the constructor's lookup
        // knows.
        var found = new Resampler("main");
        Assert.NotNull(found.BlendMaterial);
        MirelVideoAgent.ShaderLibs_Find = _ => null;
        var missing = new Resampler("second");
        // A missing shader does not stop construction: the material stays null, and the start line
        // is still logged, as the last assertion shows.
        Assert.Null(missing.BlendMaterial);
        Assert.Equal(["[MirelVideo] Failed to find BlendFrames shader"], _engine.MessagesOf(LogType.Error));
        Assert.Equal(["[MirelVideo] Resampler main started", "[MirelVideo] Resampler second started"], _engine.MessagesOf(LogType.Log));
    }

    [Fact]
    public void The_playlist_makes_its_transition_material_from_the_game_shader()
    {
        var playlist = new SceneObject("playlist").AddComponent<PlaylistMediaPlayer>();
        // Adding the component is enough to trigger the lookup; no engine step is needed.
        Assert.Equal(["MirelVideo/Helper/Transition"], _asked);
        Assert.Null(playlist.TransitionMaterial);
        // The first lookup does not know the transition shader, hence the null above. This one
        // answers every name.
        MirelVideoAgent.ShaderLibs_Find = _ => Shader.Find(BuiltinShaders.Unlit);
        Assert.NotNull(new SceneObject("second").AddComponent<PlaylistMediaPlayer>().TransitionMaterial);
    }

    [Fact]
    public void An_empty_shader_key_fails_where_it_is_used()
    {
        MirelVideoAgent.ShaderLibs_Find = null;
        // A delegate that is absent differs from one that returns null: the first throws, the
        // second only logs.
        Assert.Throws<NullReferenceException>(() => new Resampler("none"));
        Assert.Throws<NullReferenceException>(() => DisplayUGUI.EnsureShader(null, "x"));
    }
}
