/*
 * Checks which Java calls QorvLoading and WebViewComp make, by placing a recording bridge in the
 * static JavaBridge.Current and comparing the strings it logs. A test picks the bridge and
 * platform first, then acts, then reads the log. The front engine and the recorder are built anew
 * for each test, but the bridge slot is shared by the whole process.
 */
using Platform;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly FrontEngine _front = new();
    private readonly RecordingJavaBridge _bridge = new();

    public void Dispose()
    {
        // The slot is static, so a recorder left here would reach later tests.
        // The_web_view_without_a_bridge_does_nothing sets no bridge itself and relies on this
        // null.
        JavaBridge.Current = null;
        _front.Dispose();
    }

    [Fact]
    public void The_loading_screen_calls_its_java_object_with_the_current_activity_and_texts()
    {
        JavaBridge.Current = _bridge;

        QorvLoading.open();
        QorvLoading.setPercentAndTime("50", "3");
        QorvLoading.setTrueProgress("0.5");
        QorvLoading.setMaxWaitingTime("9");
        QorvLoading.close();

        const string loading = "object:com.qorv.vondgameload.LoadingClass";
        Assert.Contains($"static class:{JavaBridge.PlayerClassName} currentActivity", _bridge.Calls);
        // The prefix ends in a blank, so lookups and "callstatic" entries drop out and just the
        // instance calls are compared, in order.
        Assert.Equal(
            [
                $"call {loading} openLoading activity",
                $"call {loading} setPercentAndTime 50,3",
                $"call {loading} setTrueProgress 0.5",
                $"call {loading} setMaxWaitingTime 9",
                $"call {loading} closeLoading activity",
            ],
            _bridge.Calls.Where(c => c.StartsWith("call ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The editor rows keep the bridge in place, so the platform alone must stop the calls; the
    /// Android row removes the bridge instead.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void The_loading_screen_does_nothing_in_the_desktop_editors_or_without_a_bridge(RuntimePlatform platform, bool withBridge)
    {
        Application.Platform = platform;
        JavaBridge.Current = withBridge ? _bridge : null;

        QorvLoading.open();
        QorvLoading.setTrueProgress("1");

        Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void The_web_view_loads_with_the_object_name_first_and_the_url_second()
    {
        JavaBridge.Current = _bridge;
        var web = new SceneObject("NoticeBoard").AddComponent<WebViewComp>();

        web.Load("https://example.com/notice");

        // The whole log is compared, so one class lookup and one static call are allowed.
        // "NoticeBoard" is the name of the scene object that owns the component.
        Assert.Equal(
            ["class com.vond.tarvowebview.WebViewActivity", "callstatic class:com.vond.tarvowebview.WebViewActivity Load NoticeBoard,https://example.com/notice"],
            _bridge.Calls);
    }

    [Fact]
    public void The_web_view_without_a_bridge_does_nothing()
    {
        var web = new SceneObject("NoticeBoard").AddComponent<WebViewComp>();

        web.Load("https://example.com/notice");

        Assert.DoesNotContain(_front.Engine.Messages, m => m.Type is LogType.Exception or LogType.Error);
    }
}
