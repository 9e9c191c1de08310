using System.Diagnostics;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Platform.Services.UrlOpener;

/// <summary>The operating system's URL opener: hands a web address to the user's browser or mail program.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false (and a logged warning) when it was refused or could not start. Never throws.</summary>
    bool Open(string url);
}

/// <summary>What the opener accepts: web pages and mail links, nothing that names a local file or program.</summary>
public static class UrlOpenerRules
{
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    /// <summary>The host's opener, adding the system's (xdg-open) when there is none yet; tests add a <see cref="RecordingUrlOpener"/> first.</summary>
    public static IUrlOpener UrlOpener(this PlatformServices services)
    {
        if (services.TryGet<IUrlOpener>() is { } existing) return existing;
        var opener = new SystemUrlOpener(services.Log);
        services.Add<IUrlOpener>(opener);
        return opener;
    }
}

/// <summary>
/// Opens addresses with xdg-open (the desktop's default handler for the address), the program
/// started directly with the address as its one argument, no shell in between.
/// </summary>
public sealed class SystemUrlOpener(Log log, string command = "xdg-open") : IUrlOpener
{
    public bool Open(string url)
    {
        if (!UrlOpenerRules.IsAllowed(url))
        {
            log.Warning("Endereço recusado pelo abridor de links: " + url);
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            if (process == null) return false;
            // Read what it prints so it never blocks on a full pipe; nobody waits for it.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"O link não pôde ser aberto ({command}): {e.Message}");
            return false;
        }
    }
}

/// <summary>An opener that only remembers what it was asked to open, for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public bool Open(string url)
    {
        if (!UrlOpenerRules.IsAllowed(url)) return false;
        lock (_opened) _opened.Add(url);
        return true;
    }
}
