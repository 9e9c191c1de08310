using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CrispyLink.Platform.Services.Logging;
using Raylib_cs;

namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// The sound card, through raylib: one stereo float stream whose callback (on the audio
/// device's thread) pulls frames from our <see cref="AudioMixer"/>. Raylib's audio device is
/// global to the process, so only one output may be open at a time.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private static AudioMixer? s_mixer;
    private static int s_open;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput() { }

    /// <summary>Opens the default audio device, or returns null (and says why in the log) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, Log log)
    {
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            log.Warning("Another audio output is already open in this process; this host plays silently.");
            return null;
        }
        try
        {
            // Without a device the sound libraries would fill the console with their probing
            // (ALSA's "cannot find card", raylib's warning); our own warning below says it once.
            AlsaQuiet.Install();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device is available; sounds play silently.");
                Interlocked.Exchange(ref s_open, 0);
                return null;
            }
            var output = new RaylibAudioOutput();
            // Small buffers keep clicks and fills close to the touch that caused them.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            output._stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
            Volatile.Write(ref s_mixer, mixer);
            Raylib.SetAudioStreamCallback(output._stream, &Fill);
            Raylib.PlayAudioStream(output._stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"The audio library could not be loaded ({e.Message}); sounds play silently.");
            Interlocked.Exchange(ref s_open, 0);
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var mixer = Volatile.Read(ref s_mixer);
            if (mixer == null) output.Clear();
            else mixer.Mix(output);
        }
        catch
        {
            // Nothing may escape into the device's thread: play silence for this buffer.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Volatile.Write(ref s_mixer, null);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        Interlocked.Exchange(ref s_open, 0);
    }
}

/// <summary>
/// Silences ALSA's own error printing (it writes straight to the process's standard error while
/// the audio backend probes for a card). ALSA is loaded by the sound library at run time; where it
/// is missing there is nothing to silence.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int s_done;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_done, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the arguments after the format are never read, so a fixed list serves.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
