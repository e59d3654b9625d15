using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Quenlith.Tests.Platform.Kestrine.Hosting;

/// <summary>
/// Mouse and key events sent straight to the open window through X11, as a user's hand would make them, for window
/// tests that need input quicker than a frame or the right button and number keys. Window thread only.
/// </summary>
public static partial class X11Events
{
    public const uint LEFT_BUTTON = 1;
    public const uint RIGHT_BUTTON = 3;
    /// <summary>The pointer state bit of the right button held (Button3Mask).</summary>
    public const uint RIGHT_HELD = 1 << 10;
    public const nint XK_A = 0x61;
    public const nint XK_5 = 0x35;
    public const nint XK_6 = 0x36;

    const int KEY_PRESS = 2;
    const int KEY_RELEASE = 3;
    const int BUTTON_PRESS = 4;
    const int BUTTON_RELEASE = 5;
    const int MOTION_NOTIFY = 6;
    const nint KEY_MASKS = (1 << 0) | (1 << 1);
    const nint BUTTON_MASKS = (1 << 2) | (1 << 3);
    const nint MOTION_MASK = 1 << 6;

    /// <summary>A press and its release sent to the window back to back, so both arrive before the next frame's poll.</summary>
    public static void QuickClick(int x, int y) => Send(display =>
    {
        var ev = new XButtonEvent { type = BUTTON_PRESS, x = x, y = y, button = LEFT_BUTTON, sameScreen = 1 };
        Send(display, BUTTON_MASKS, ev);
        ev.type = BUTTON_RELEASE;
        ev.state = 1 << 8;
        Send(display, BUTTON_MASKS, ev);
    });

    /// <summary>A key press and its release sent to the window back to back.</summary>
    public static void QuickKey(nint keysym) => Send(display =>
    {
        // XKeyEvent has the XButtonEvent layout with the key code where the button is.
        var ev = new XButtonEvent { type = KEY_PRESS, x = 10, y = 10, button = XKeysymToKeycode(display, keysym), sameScreen = 1 };
        Send(display, KEY_MASKS, ev);
        ev.type = KEY_RELEASE;
        Send(display, KEY_MASKS, ev);
    });

    /// <summary>A key goes down (or up) and stays so.</summary>
    public static void Key(nint keysym, bool down) => Send(display =>
        Send(display, KEY_MASKS, new XButtonEvent { type = down ? KEY_PRESS : KEY_RELEASE, x = 10, y = 10, button = XKeysymToKeycode(display, keysym), sameScreen = 1 }));

    /// <summary>A mouse button goes down (or up) at a point of the window (pixels from its top-left).</summary>
    public static void Button(int x, int y, uint button, bool down, uint state = 0) => Send(display =>
        Send(display, BUTTON_MASKS, new XButtonEvent { type = down ? BUTTON_PRESS : BUTTON_RELEASE, x = x, y = y, button = button, state = state, sameScreen = 1 }));

    /// <summary>The pointer moves to a point of the window, with these buttons held.</summary>
    public static void Motion(int x, int y, uint state = 0) => Send(display =>
        Send(display, MOTION_MASK, new XButtonEvent { type = MOTION_NOTIFY, x = x, y = y, state = state, sameScreen = 1 }));

    static unsafe void Send(Action<nint> events)
    {
        var display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            events(display);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static unsafe void Send(nint display, nint mask, XButtonEvent ev)
    {
        // The graphics library hands out its window library's window; the X window is that library's to tell.
        Assert.True(global::Kestrine.WindowLibrary.TryFind("glfwGetX11Window", out var getX11Window, out var why), why);
        var window = ((delegate* unmanaged[Cdecl]<nint, nint>)getX11Window)((nint)Rl.Raylib.GetWindowHandle());
        Assert.NotEqual(0, window);
        ev.window = window;
        XSendEvent(display, window, 0, mask, ref ev);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint mask, ref XButtonEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    /// <summary>XButtonEvent as laid out on 64-bit X11, padded to the size of an XEvent (XKeyEvent and XMotionEvent share its layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XButtonEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nint window;
        [FieldOffset(40)] public nint root;
        [FieldOffset(64)] public int x;
        [FieldOffset(68)] public int y;
        [FieldOffset(80)] public uint state;
        [FieldOffset(84)] public uint button;
        [FieldOffset(88)] public int sameScreen;
    }
}
