using System.Diagnostics;

namespace CrispyLink.Platform.Services.UrlOpener;

/// <summary>The system's URL opener: hands an address to the desktop's browser or mail app.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; returns at once. Only http, https and mailto addresses are opened.</summary>
    void Open(string url);
}

/// <summary>
/// Opens addresses with xdg-open. The address is passed as one argument (no shell), and only the
/// schemes a link may carry here (http, https, mailto) are opened: a setting or a downloaded list
/// cannot make it run a program or open a local file.
/// </summary>
public sealed class XdgUrlOpener(Logging.Log log) : IUrlOpener
{
    public static readonly string[] Schemes = ["http", "https", "mailto"];

    public void Open(string url)
    {
        if (!IsOpenable(url))
        {
            log.Error("Endereço recusado pelo abridor de links: " + url);
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error("Não foi possível abrir " + url + ": " + e.Message);
        }
    }

    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url!.Any(char.IsControl);
}

public static class UrlOpenerServices
{
    /// <summary>The host's URL opener: one added by the host or a test, else xdg-open.</summary>
    public static IUrlOpener UrlOpener(this PlatformServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet<IUrlOpener>() is { } existing) return existing;
        var created = new XdgUrlOpener(services.Log);
        services.Add<IUrlOpener>(created);
        return created;
    }
}
