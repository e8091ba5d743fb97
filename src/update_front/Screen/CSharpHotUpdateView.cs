/*
 * Carries the client from its first screen to the running game. Start launches StartAsync, which
 * goes through start-up one await at a time, and then makes the tip window. The App object gets
 * the view as its progress handler, and the OnDownload methods turn its reports into bar and text.
 * The message box methods are static and share one window reference, so a failed address request
 * can show its message without holding a view.
 */
using Platform;
using Platform.Rendering;
using VelmoraApp;

namespace CSharpUpdateUI;

/// <summary>
/// The update screen: shows the background picture, loads the parameters, asks for the hot-update
/// address, runs the update with itself as the progress handler and hands over to the game. Holds
/// the shell's tip window. Main thread only.
/// </summary>
public class CSharpHotUpdateView : Component, IDownloadProgressHandler
{
    public const string BackgroundFile = "Frist_Loading.png";
    private const string DownloadingText = "正在下载更新 ";

    private static CSharapHotUpdataMessageBox? _mCSharapHotUpdataMsgBox;

    /// <summary>
    /// UpdateScreenTemplates sets these fields while the screen's tree is still inactive, so they
    /// are filled before Start runs.
    /// </summary>
    internal UITexture? _backgroundView;
    internal UISprite? _logoView;
    internal SceneObject? _progressRoot;
    internal UILabel? _progressDescLabel;
    internal UIProgressBar? _progressBar;

    [NotCopied]
    private Texture2D? _backgroundImage;

    // The address request sits below the screen: it reports its failures, the screen shows them.
    static CSharpHotUpdateView() => PlatformApi.AddressRequestFailed += message => ShowErroMessageBox(message, null);

    /// <summary>The window the update screen made, or null.</summary>
    internal static CSharapHotUpdataMessageBox? mCSharapHotUpdataMsgBox => _mCSharapHotUpdataMsgBox;

    public static void ShowErroMessageBox(string? erroMsg, MessageButtonEvent? btnEvent)
    {
        // Without a live window the message is dropped; nothing is queued for a window made later.
        if (_mCSharapHotUpdataMsgBox)
            _mCSharapHotUpdataMsgBox!.ShowMessageBox(erroMsg, btnEvent);
    }

    public static void DestroyErroMessageBox()
    {
        if (_mCSharapHotUpdataMsgBox)
            CSharapHotUpdataMessageBox.DestroyMessageBox();
        _mCSharapHotUpdataMsgBox = null;
    }

    public void OnDownloadStart(int totalByteCount)
    {
        // StartAsync checks for destruction only after the picture load, so the update can outlive
        // the view and still report here.
        if (IsDestroyed)
            return;
        _progressRoot?.SetActive(true);
        SetProgressText(0, totalByteCount);
    }

    public void OnDownloadEnd(int totalByteCount)
    {
    }

    public void OnDownloadProgress(float progress)
    {
        if (!IsDestroyed && _progressBar)
            _progressBar!.value = progress;
    }

    /// <summary>
    /// The total comes first here but second in SetProgressText, so the two swap places; the speed
    /// is not shown.
    /// </summary>
    public void OnDownloadSpeed(int totalByteCount, int currentByteCount, int byteCountPerSecond)
    {
        if (!IsDestroyed)
            SetProgressText(currentByteCount, totalByteCount);
    }

    protected override void Start()
    {
        // Returns at the first await that is still pending; the window is then made in this same
        // call.
        StartAsync();
        CreateErroMessageBox();
    }

    protected override void OnDestroy()
    {
        _backgroundImage?.Destroy();
        _backgroundImage = null;
        DestroyErroMessageBox();
    }

    internal static void CreateErroMessageBox()
    {
        if (!_mCSharapHotUpdataMsgBox)
            _mCSharapHotUpdataMsgBox = CSharapHotUpdataMessageBox.CreateMessageBox();
        // The template wakes its window active, so it is hidden here until ShowMessageBox turns it
        // on.
        CSharapHotUpdataMessageBox.verUpdateGo?.SetActive(false);
    }

    // Started without being awaited: a failure ends start-up and reaches the engine's log
    // through the main thread's queue.
    private async void StartAsync()
    {
        _progressRoot?.SetActive(false);
        if (_logoView is not null)
        {
            _logoView.MakePixelPerfect();
            // The logo stays hidden until the picture step is over. A missing picture file still
            // brings it back, but an exception in that step leaves it off, and start-up goes on
            // either way.
            _logoView.Enabled = false;
        }

        try
        {
            var picture = await LoadBackgroundImage();
            if (IsDestroyed)
            {
                // OnDestroy has already run and saw no picture, so this one must be released here.
                // Returning also ends start-up: no update is run and no game started.
                picture?.Destroy();
                return;
            }

            _backgroundImage = picture;
            _backgroundView?.SetTexture(picture);
            if (_logoView is not null)
                _logoView.Enabled = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info("设定背景图片失败");
        }

        if (_progressDescLabel is not null)
            _progressDescLabel.text = string.Empty;
        await PlatformApiParameters.LoadAllParameters();
        string url = await PlatformApi.GetCSharpHotUpdateUrl();
        if (Application.IsEditor)
            Log.Info("C#热更地址: " + url);
        var app = new App(url, this);
        await app.DoUpdate();
        // Reached only when DoUpdate ends without an exception.
        app.DoStartGame();
    }

    private static async Task<Texture2D?> LoadBackgroundImage()
    {
        byte[]? bytes = await LoadFileBytesFromStreamAssets(BackgroundFile);
        if (bytes is null)
            return null;
        var texture = new Texture2D(1, 1);
        try
        {
            // A false result is turned into an exception so that both kinds of decoding failure
            // reach the catch, which destroys the texture and returns null.
            if (!texture.LoadImage(bytes))
                throw new InvalidDataException($"{BackgroundFile} is not a picture that can be decoded.");
            return texture;
        }
        catch (Exception e)
        {
            texture.Destroy();
            Log.Exception(e);
            Log.Error("Failed to create Texture2D");
            return null;
        }
    }

    private static Task<byte[]?> LoadFileBytesFromStreamAssets(string fileName) => StreamAssetsReaderHelper.ReadAllBytes(fileName);

    private void SetProgressText(int current, int total)
    {
        if (_progressDescLabel)
            _progressDescLabel!.text = DownloadingText + NetSpeedConversion.Convert2Progress(current, total);
    }
}
