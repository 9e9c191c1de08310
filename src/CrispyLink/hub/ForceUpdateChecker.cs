using System.Collections;
using System.Reflection;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.UrlOpener;

namespace CrispyLink.Hub;

/// <summary>
/// Compares the app's version with the one the hub server publishes, once each time it starts;
/// any difference sends the player to the app's store page. A failed check changes nothing.
/// </summary>
public sealed class ForceUpdateChecker : Component
{
    /// <summary>The installed app's version name; replaced when the component starts.</summary>
    public string localVersion = "";
    /// <summary>The published version (…/gameupdate/CrispyLink_versao_atual.txt).</summary>
    public string versionCheckURL = "";
    /// <summary>The app's own store page.</summary>
    public string playStoreURL = "";

    /// <summary>The larger version files are not versions; such an answer is logged and ignored.</summary>
    public const int MaxVersionChars = 256;

    protected override void Start()
    {
        localVersion = AppVersion();
        StartCoroutine(CheckVersion());
    }

    /// <summary>The app's version name, as its build stamps it ("1.0.0"; the source revision after a '+' left out).</summary>
    public static string AppVersion()
    {
        var assembly = typeof(ForceUpdateChecker).Assembly;
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        version ??= assembly.GetName().Version?.ToString(3) ?? "";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    public IEnumerator CheckVersion()
    {
        string remote;
        using (var request = Services.Http().Get(versionCheckURL))
        {
            yield return request;
            if (!request.Succeeded)
            {
                Log.Error("Erro ao verificar versão: " + request.Error);
                yield break;
            }
            if (request.Bytes.Length > MaxVersionChars)
            {
                Log.Error($"Erro ao verificar versão: o arquivo de versão tem {request.Bytes.Length} bytes, não é uma versão.");
                yield break;
            }
            remote = request.Text.Trim();
        }
        if (string.Equals(remote, localVersion, StringComparison.Ordinal)) yield break;
        Log.Warning("Versão desatualizada. Forçando atualização.");
        ShowForceUpdatePanel();
    }

    public void ShowForceUpdatePanel() => Services.UrlOpener().Open(playStoreURL);
}
