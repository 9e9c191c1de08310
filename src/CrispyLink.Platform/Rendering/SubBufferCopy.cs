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
