/*
 * Exercises the tip window directly through CSharapHotUpdataMessageBox and then through the static
 * methods of CSharpHotUpdateView. Both routes share the static verUpdateGo, which the tests read
 * to learn whether a window exists. Clicks are simulated by sending "OnClick" to the button's
 * object with UICamera.Notify.
 */
using CSharpUpdateUI;
using Platform;

public sealed class TipWindowTests : IDisposable
{
    private readonly FrontEngine _front = new();
    /// <summary>
    /// Field initializers run in textual order, so the engine exists before Build creates scene
    /// objects; keep this field after _front.
    /// </summary>
    private readonly SceneObject _uiRoot = TipWindowScene.Build();

    public void Dispose() => _front.Dispose();

    [Fact]
    public void The_window_is_made_once_under_the_ui_root_with_its_parts()
    {
        var box = CSharapHotUpdataMessageBox.CreateMessageBox()!;
        var again = CSharapHotUpdataMessageBox.CreateMessageBox();

        Assert.Same(box, again);
        Assert.Equal(_uiRoot, box.Owner.Parent);
        Assert.NotNull(box.content_Lab);
        Assert.NotNull(box.btn);
        Assert.Equal("确定", box.btn_lb!.text);
        // Searches the whole scene, so a second window under some other parent would fail too.
        Assert.Single(Scene.AllObjects, o => o.Name == CSharapHotUpdataMessageBox.TemplateName);
    }

    [Fact]
    public void Showing_an_empty_message_keeps_the_previous_text_and_a_click_only_hides()
    {
        var box = CSharapHotUpdataMessageBox.CreateMessageBox()!;
        box.ShowMessageBox("网络异常, erroCode: 01", null);
        // The empty text must leave the first message in place, and the null event leaves the
        // default caption.
        box.ShowMessageBox(string.Empty, null);

        Assert.Equal("网络异常, erroCode: 01", TipWindowScene.ShownText());
        Assert.Equal("确定", box.btn_lb!.text);
        UICamera.Notify(box.btn!.Owner, "OnClick");
        Assert.False(box.Owner.ActiveSelf);
    }

    [Fact]
    public void A_click_runs_only_the_action_of_the_last_show_and_takes_its_caption()
    {
        var box = CSharapHotUpdataMessageBox.CreateMessageBox()!;
        var ran = new List<string>();
        box.ShowMessageBox("first", new MessageButtonEvent("重试", () => ran.Add("first")));
        // The null caption keeps "重试" from the first call, while the action is replaced, so the
        // click adds only "second".
        box.ShowMessageBox("second", new MessageButtonEvent(null, () => ran.Add("second")));

        UICamera.Notify(box.btn!.Owner, "OnClick");

        Assert.Equal(["second"], ran);
        Assert.Equal("重试", box.btn_lb!.text);
        Assert.False(box.Owner.ActiveSelf);
    }

    [Fact]
    public void The_screen_window_shows_only_between_its_creation_and_its_removal()
    {
        // Showing without a window must not create one.
        CSharpHotUpdateView.ShowErroMessageBox("before", null);
        Assert.Null(CSharapHotUpdataMessageBox.verUpdateGo);

        CSharpHotUpdateView.CreateErroMessageBox();
        Assert.NotNull(CSharapHotUpdataMessageBox.verUpdateGo);
        // The window exists by now, so null from ShownText means that it starts out inactive.
        Assert.Null(TipWindowScene.ShownText());

        CSharpHotUpdateView.ShowErroMessageBox("during", null);
        Assert.Equal("during", TipWindowScene.ShownText());

        CSharpHotUpdateView.DestroyErroMessageBox();
        CSharpHotUpdateView.ShowErroMessageBox("after", null);
        Assert.Null(CSharapHotUpdataMessageBox.verUpdateGo);
    }

    [Fact]
    public void A_window_destroyed_by_other_means_counts_as_none()
    {
        var box = CSharapHotUpdataMessageBox.CreateMessageBox()!;
        // Bypasses DestroyErroMessageBox, so verUpdateGo has to read as null without having been
        // cleared through that call.
        box.Owner.Destroy();

        Assert.Null(CSharapHotUpdataMessageBox.verUpdateGo);
        Assert.NotSame(box, CSharapHotUpdataMessageBox.CreateMessageBox());
    }
}
