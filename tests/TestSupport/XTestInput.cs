using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Real input events sent to the X display the tests run on (the XTest extension, as a person's
/// keyboard and mouse would send them), so window tests can see input arrive through the window.
/// </summary>
public sealed partial class XTestInput : IDisposable
{
    // X keysyms of the keys the tests press.
    public const uint Space = 0x20;
    public const uint LetterW = 0x77;

    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    private readonly IntPtr _display;

    public XTestInput()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero)
            throw new InvalidOperationException("No X display to send input to: run the tests under xvfb-run.");
    }

    public void Key(uint keysym, bool down) => Send(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (UIntPtr)keysym), down ? 1 : 0, UIntPtr.Zero));

    /// <param name="button">X button number: 1 left, 2 middle, 3 right, 4 and 5 the wheel.</param>
    public void Button(uint button, bool down) => Send(XTestFakeButtonEvent(_display, button, down ? 1 : 0, UIntPtr.Zero));

    /// <summary>Moves the pointer to a position on the screen (pixels, origin top-left).</summary>
    public void MoveTo(int x, int y) => Send(XTestFakeMotionEvent(_display, -1, x, y, UIntPtr.Zero));

    public void Dispose() => XCloseDisplay(_display);

    private void Send(int sent)
    {
        if (sent == 0)
            throw new InvalidOperationException("The X server refused the input event.");
        XSync(_display, 0);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, UIntPtr delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, UIntPtr delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);
}
