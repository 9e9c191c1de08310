using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// Shows parts of the window's back buffer without swapping the whole of it, through GLX's
/// MESA_copy_sub_buffer (Mesa's drivers offer it, its software driver among them). With a
/// software driver a swap copies every pixel of the window to the display; a frame that changed
/// a ticker's strip then shows only that strip. Null where the window is not a GLX one or the
/// driver lacks the extension: frames are swapped whole there.
/// </summary>
internal sealed unsafe class SubBufferCopy
{
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copy;
    private readonly delegate* unmanaged[Cdecl]<nint> _currentDisplay;
    private readonly delegate* unmanaged[Cdecl]<nint> _currentDrawable;

    private SubBufferCopy(nint copy, nint display, nint drawable)
    {
        _copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
        _currentDisplay = (delegate* unmanaged[Cdecl]<nint>)display;
        _currentDrawable = (delegate* unmanaged[Cdecl]<nint>)drawable;
    }

    /// <summary>Looks for the extension on the GL context current on this thread (the window's, once it is open).</summary>
    public static SubBufferCopy? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var query)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
                || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
                return null;
            nint display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
            nint drawable = ((delegate* unmanaged[Cdecl]<nint>)getDrawable)();
            if (display == 0 || drawable == 0) return null; // not a GLX window (EGL, Wayland)
            int screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(display);
            var list = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint, int, nint>)query)(display, screen)) ?? "";
            // glXGetProcAddress answers for any name: the extension string says whether it works.
            if (!list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            // Xlib's own answer to an error is to end the program; a part the display could not
            // copy (the window changed size under it) is counted instead, and the host draws and
            // swaps the next frame whole.
            if (NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setHandler))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint>)setHandler)(&OnXError);
            var name = "glXCopySubBufferMESA\0"u8;
            nint copy;
            fixed (byte* p = name) copy = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(p);
            return copy == 0 ? null : new SubBufferCopy(copy, getDisplay, getDrawable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static int _errors;
    private static int _lastError;

    /// <summary>X errors the display answered since the window opened (none is fatal).</summary>
    public static int Errors => Volatile.Read(ref _errors);

    /// <summary>The last error: its code, its request's major and minor opcodes (0 when none).</summary>
    public static (int Code, int Request, int Minor) LastError
    {
        get { int e = Volatile.Read(ref _lastError); return (e & 0xFF, e >> 8 & 0xFF, e >> 16 & 0xFF); }
    }

    // XErrorEvent on a 64-bit machine: error_code, request_code and minor_code are the bytes at 32, 33, 34.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, byte* error)
    {
        Volatile.Write(ref _lastError, error[32] | error[33] << 8 | error[34] << 16);
        Interlocked.Increment(ref _errors);
        return 0;
    }

    /// <summary>
    /// Shows the back buffer's rectangle (window pixels, origin top left) in a window
    /// <paramref name="windowHeight"/> pixels high; false when the context is no longer a GLX one.
    /// </summary>
    public bool Copy(PixelRect rect, int windowHeight)
    {
        nint display = _currentDisplay(), drawable = _currentDrawable();
        if (display == 0 || drawable == 0) return false;
        // GL's window origin is the bottom left corner.
        _copy(display, drawable, rect.X0, windowHeight - rect.Y1, rect.Width, rect.Height);
        return true;
    }
}
