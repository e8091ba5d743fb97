/*
 * Starts the launcher as a scene would, by adding an Entry component, and lets the engine run
 * until the game module reports its start. The modules come from the packaged folder alone, since
 * Entry leaves the update address empty. Afterwards the test checks that the run log has been
 * closed.
 */
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Startup;

[Collection(GameModuleCollection.Name)]
public sealed class EntryTests : IDisposable
{
    private readonly HeadlessEngine _engine = new(RuntimePlatform.Android);

    public void Dispose()
    {
        Log2File.StopLogger();
        _engine.Dispose();
    }

    [Fact]
    public void An_entry_in_a_scene_runs_the_packaged_modules_hands_over_and_closes_the_run_log()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "build-1"u8.ToArray());
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/Assembly-CSharp.dll.bytes", Codecs.Encode(Fixtures.Image(Fixtures.GameModule)));
        // A value planted to be overwritten: the check for an empty address below would prove
        // little if it had been empty before.
        Constants.UpdateUrl = "http://127.0.0.1:9/not-used";

        new SceneObject("Entry").AddComponent<Entry>();
        _engine.RunUntil(() => _engine.MessagesOf(LogType.Log).Contains(Fixtures.GameStartedMessage));

        var infos = _engine.MessagesOf(LogType.Log).ToArray();
        Assert.Matches("^Enter Entry:VelmoraApp at time:\\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d$", infos[0]);
        Assert.Equal(string.Empty, Constants.UpdateUrl);
        Assert.Contains("UpdateUrl url not configured", infos);
        Assert.Empty(_engine.MessagesOf(LogType.Error));
        // The logger's scene object must be gone, the game's start message must be the last line
        // of the file, and a later message must not be added.
        Assert.Null(SceneObject.Find(nameof(Log2File)));
        string runLog = File.ReadAllText(Path.Combine(_engine.PersistentDataPath, Log2File.DebugFile));
        Assert.EndsWith("Log: " + Fixtures.GameStartedMessage + Environment.NewLine, runLog, StringComparison.Ordinal);
        Log.Info("after the run");
        Assert.DoesNotContain("after the run", File.ReadAllText(Path.Combine(_engine.PersistentDataPath, Log2File.DebugFile)), StringComparison.Ordinal);
    }
}
