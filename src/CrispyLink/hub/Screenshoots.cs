using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Hub;

/// <summary>The size multiplier of a screenshot.</summary>
public enum imageSize { _1x = 1, _2x, _3x, _4x, _5x, _6x, _7x, _8x, _9x, _10x }

/// <summary>Saves a screenshot of the window, by default without overwriting earlier ones.</summary>
public sealed class Screenshoots : Component
{
    /// <summary>File name (or path) of the screenshot; a relative one lies in the app's data folder.</summary>
    public string FilePath = "screenshot.png";
    public imageSize resolution = imageSize._1x;
    public bool ShowDialog = true;
    public bool ReplaceFile;

    /// <summary>The file the last capture was written to.</summary>
    public string _file { get; private set; } = "";

    public void TakeScreenshot() => TakeScreenshot(FilePath, resolution);

    public void TakeScreenshot(string name, imageSize resolution)
    {
        string file = name;
        if (!ReplaceFile && File.Exists(Resolve(file)))
        {
            for (int n = 1; ; n++)
            {
                string candidate = name.Replace(".", "_" + n.ToString(CultureInfo.InvariantCulture) + ".", StringComparison.Ordinal);
                if (candidate == name) candidate = name + "_" + n.ToString(CultureInfo.InvariantCulture); // a name without a dot
                if (!File.Exists(Resolve(candidate))) { file = candidate; break; }
            }
        }
        Services.Get<IScreenCapture>().Capture(Resolve(file), (int)resolution);
        _file = file;
        Log.Info("Processing Screenshot...");
    }

    public void OnScreenshot() { }

    private string Resolve(string file) => Path.IsPathRooted(file) ? file : Path.Combine(Services.DataFolder.Path, file);

    /// <summary>The second text on a Portuguese device, the first elsewhere.</summary>
    public static string text(string[] LangTexts) => text(LangTexts, CultureInfo.CurrentUICulture);

    public static string text(string[] LangTexts, CultureInfo deviceCulture) =>
        deviceCulture.TwoLetterISOLanguageName == "pt" ? LangTexts[1] : LangTexts[0];
}
