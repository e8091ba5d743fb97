using System.Numerics;

namespace Platform;

/// <summary>
/// The host without a window, for tests and tools: frames are stepped by the caller with a length
/// of its choosing, input comes from a script (what is set here is what the next frame sees), the
/// screen has a fixed size, the UI draws to whatever renderer is installed and nothing is presented.
/// The main thread's queue becomes the thread's synchronization context only once the caller
/// steps a frame or enters the main thread, never at construction, so awaits of code around the
/// host do not land on a queue that nobody pumps.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly InputSample _script = new();
    private readonly bool _rendersPipeline;

    /// <param name="rendersPipeline">Whether each frame renders the pipeline on the installed backend.</param>
    public HeadlessHost(int screenWidth = 1280, int screenHeight = 720, bool rendersPipeline = false)
        : base(queueIsCurrent: false)
    {
        _rendersPipeline = rendersPipeline;
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
    }

    private protected override bool RendersPipeline => _rendersPipeline;

    /// <summary>Steps one frame of the given length (a 60 Hz frame by default) on the main thread.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        EnterMainThread();
        StepFrame(seconds);
    }

    /// <summary>Makes the calling thread, which created the host, act as the main thread from here on.</summary>
    public void EnterMainThread()
    {
        if (!Context.IsMainThread)
            throw new InvalidOperationException("The headless host is stepped from the thread that created it.");
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
    }

    public void PressKey(KeyCode key) => _script.KeysHeld.Add(key);

    public void ReleaseKey(KeyCode key) => _script.KeysHeld.Remove(key);

    /// <param name="button">0 left, 1 right, 2 middle.</param>
    public void PressMouseButton(int button) => _script.MouseButtonsHeld[button] = true;

    public void ReleaseMouseButton(int button) => _script.MouseButtonsHeld[button] = false;

    /// <summary>Moves the pointer to a screen position (pixels, origin bottom-left).</summary>
    public void MoveMouse(Vector2 position) => _script.MousePosition = position;

    /// <summary>Turns the wheel during the next frame (notches; y forward).</summary>
    public void TurnWheel(Vector2 notches) => _script.WheelDelta += notches;

    /// <summary>Puts a finger down, or moves it when it is already down.</summary>
    public void Touch(int fingerId, Vector2 position) => _script.Fingers[fingerId] = position;

    public void Lift(int fingerId) => _script.Fingers.Remove(fingerId);

    private protected override void SampleInput(InputSample sample)
    {
        _script.CopyTo(sample);
        _script.WheelDelta = Vector2.Zero;
    }

    private protected override void BeginDraw()
    {
    }

    private protected override void Present()
    {
    }

    private protected override void Release()
    {
    }
}
