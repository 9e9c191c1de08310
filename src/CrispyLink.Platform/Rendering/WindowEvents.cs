using System.Runtime.InteropServices;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// Sleeps until the window's display has an event for it, a <see cref="Core.FrameSignal"/>
/// request arrives, or a time runs out, instead of waking every few milliseconds to look. On X11
/// (GLX) it waits on the display connection and on an event counter of its own that requests
/// write to. Null where the window is not an X11 one: the host then looks for events every
/// <see cref="Core.FramePacingOptions.IdleWaitMilliseconds"/>.
/// </summary>
internal sealed unsafe class WindowEvents : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    private const short PollIn = 0x001;
    private const int QueuedAfterFlush = 2;
    private const int EfdNonBlock = 0x800, EfdCloexec = 0x80000;

    private readonly nint _display;
    private readonly int _connection;
    private int _wake;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> _eventsQueued;

    [DllImport("libc", SetLastError = true)]
    private static extern int eventfd(uint initval, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ulong* buffer, nuint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ulong* buffer, nuint count);

    [DllImport("libc")]
    private static extern int close(int fd);

    private WindowEvents(nint display, int connection, int wake, nint eventsQueued)
    {
        _display = display;
        _connection = connection;
        _wake = wake;
        _eventsQueued = (delegate* unmanaged[Cdecl]<nint, int, int>)eventsQueued;
    }

    /// <summary>For the window whose GL context is current on this thread (once it is open).</summary>
    public static WindowEvents? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var connectionNumber)
                || !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var eventsQueued))
                return null;
            nint display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
            if (display == 0) return null; // not a GLX window (EGL, Wayland)
            int connection = ((delegate* unmanaged[Cdecl]<nint, int>)connectionNumber)(display);
            if (connection < 0) return null;
            int wake = eventfd(0, EfdNonBlock | EfdCloexec);
            if (wake < 0) return null;
            return new WindowEvents(display, connection, wake, eventsQueued);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Wakes a <see cref="Wait"/> in progress, or the next one at once; any thread may call it.</summary>
    public void Wake()
    {
        int fd = Volatile.Read(ref _wake);
        if (fd < 0) return;
        ulong one = 1;
        write(fd, &one, sizeof(ulong));
    }

    /// <summary>
    /// Sends what the window asked of the display and sleeps until an event is there to poll
    /// (<see cref="Woken.Event"/>), a <see cref="Wake"/> (<see cref="Woken.Request"/>), or
    /// <paramref name="milliseconds"/> pass (<see cref="Woken.Time"/>).
    /// </summary>
    public Woken Wait(int milliseconds)
    {
        // Events the library already read from the connection are not on it any more: look first
        // (this also sends what is waiting to go out, so the display can answer it).
        if (_eventsQueued(_display, QueuedAfterFlush) > 0) return Woken.Event;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _connection, Events = PollIn };
        fds[1] = new PollFd { Fd = _wake, Events = PollIn };
        int n = poll(fds, 2, Math.Max(0, milliseconds));
        if (n <= 0) return Woken.Time; // the time ran out (or a signal interrupted: the host looks again)
        if ((fds[1].Returned & PollIn) != 0)
        {
            ulong count;
            read(_wake, &count, sizeof(ulong));
            return Woken.Request;
        }
        return Woken.Event;
    }

    public void Dispose()
    {
        int fd = Interlocked.Exchange(ref _wake, -1);
        if (fd >= 0) close(fd);
    }

    internal enum Woken { Time, Event, Request }
}
