using System.Runtime.InteropServices;
using System.Text;

namespace CrispyLink.TestSupport;

/// <summary>
/// A client of the test's X display (the one xvfb-run gives), for what a user does to a window from
/// outside: key taps through the XTEST extension, and the close button's request (WM_DELETE_WINDOW,
/// what a window manager sends when the button is clicked) to the window of a given process.
/// </summary>
public sealed unsafe class XDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private nint _display;

    private XDisplay(nint display) => _display = display;

    /// <summary>Connects to $DISPLAY; null when there is none.</summary>
    public static XDisplay? Open()
    {
        try
        {
            nint display = XOpenDisplay(null);
            return display == 0 ? null : new XDisplay(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Presses and releases each key, the whole burst within a few milliseconds (less than a frame).
    /// Events after the first come a millisecond apart: the server stamps times in milliseconds, and
    /// a window takes a second press of a key with the very same stamp for a duplicate.
    /// </summary>
    public void TapKeys(params string[] keysyms)
    {
        ulong delay = 0;
        foreach (var name in keysyms)
        {
            uint code = KeyCode(name);
            XTestFakeKeyEvent(_display, code, 1, delay);
            XTestFakeKeyEvent(_display, code, 0, 0);
            delay = 1;
        }
        XFlush(_display);
    }

    public void KeyDown(string keysym) { XTestFakeKeyEvent(_display, KeyCode(keysym), 1, 0); XFlush(_display); }

    public void KeyUp(string keysym) { XTestFakeKeyEvent(_display, KeyCode(keysym), 0, 0); XFlush(_display); }

    /// <summary>The top-level windows that carry _NET_WM_PID = <paramref name="pid"/>.</summary>
    public List<nuint> WindowsOf(int pid)
    {
        var found = new List<nuint>();
        nuint pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        Walk(XDefaultRootWindow(_display));
        return found;

        void Walk(nuint window)
        {
            if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, 6 /* XA_CARDINAL */, out _, out int format, out nuint items, out _, out nint data) == 0 && data != 0)
            {
                if (format == 32 && items == 1 && (int)*(long*)data == pid) found.Add(window);
                XFree(data);
            }
            if (XQueryTree(_display, window, out _, out _, out nint children, out uint count) == 0) return;
            for (int i = 0; i < count; i++) Walk(((nuint*)children)[i]);
            if (children != 0) XFree(children);
        }
    }

    /// <summary>Asks the window to close, as its close button does.</summary>
    public void RequestClose(nuint window)
    {
        nuint protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        nuint delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent on a 64-bit machine, inside the 192-byte XEvent union.
        byte* e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)(e + 0) = 33;                 // ClientMessage
        *(nint*)(e + 24) = _display;
        *(nuint*)(e + 32) = window;
        *(nuint*)(e + 40) = protocols;       // message_type
        *(int*)(e + 48) = 32;                // format
        *(long*)(e + 56) = (long)delete;     // data.l[0]
        *(long*)(e + 64) = 0;                // data.l[1]: CurrentTime
        XSendEvent(_display, window, 0, 0, e);
        XFlush(_display);
    }

    /// <summary>Makes the window <paramref name="width"/> × <paramref name="height"/> pixels, as a user dragging its edge does.</summary>
    public void Resize(nuint window, int width, int height)
    {
        XResizeWindow(_display, window, (uint)width, (uint)height);
        XFlush(_display);
    }

    /// <summary>
    /// What the display shows of <paramref name="window"/>'s first <paramref name="width"/> ×
    /// <paramref name="height"/> pixels (0xRRGGBB, rows from the top), as a user sees it: the
    /// window's picture on the screen, not what its GL buffers hold.
    /// </summary>
    public uint[] Grab(nuint window, int width, int height)
    {
        XSync(_display, 0);
        nint image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) throw new InvalidOperationException("The window's picture could not be read.");
        try
        {
            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = (uint)(XGetPixel(image, x, y) & 0xFFFFFF);
            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private uint KeyCode(string keysym)
    {
        nuint sym = XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException($"No keysym '{keysym}'.");
        uint code = XKeysymToKeycode(_display, sym);
        if (code == 0) throw new ArgumentException($"The display has no key for '{keysym}'.");
        return code;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XResizeWindow(nint display, nuint window, uint width, uint height);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, long offset, long length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, int propagate, long mask, byte* e);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
