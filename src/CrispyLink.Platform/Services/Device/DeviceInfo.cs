using System.Globalization;

namespace CrispyLink.Platform.Services.Device;

/// <summary>Facts about the device: its language, as the operating system reports it or as the host's options override it.</summary>
public sealed class DeviceInfo
{
    public DeviceInfo(string? cultureOverride = null)
    {
        Culture = cultureOverride != null ? CultureInfo.GetCultureInfo(cultureOverride) : CultureInfo.CurrentUICulture;
    }

    public CultureInfo Culture { get; }

    /// <summary>Culture name such as "pt-BR" or "en-US" ("" for the invariant culture).</summary>
    public string LanguageCode => Culture.Name;

    /// <summary>The language's English name without region, e.g. "Portuguese"; "Unknown" when the system reports none.</summary>
    public string Language
    {
        get
        {
            var neutral = Culture.IsNeutralCulture ? Culture : Culture.Parent;
            return string.IsNullOrEmpty(neutral.Name) ? "Unknown" : neutral.EnglishName;
        }
    }

    public string DeviceModel => Environment.MachineName;

    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
