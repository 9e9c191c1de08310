namespace CrispyLink.Platform.Services.Storage;

/// <summary>
/// The app's private data folder: the per-user data directory of the platform
/// (for example ~/.local/share/CrispyLink on Linux, %LOCALAPPDATA%\CrispyLink on Windows),
/// or a folder chosen by the host's options (tests use a fresh temporary one).
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string appName, string? overridePath = null)
    {
        Path = overridePath ?? System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            appName);
        Directory.CreateDirectory(Path);
    }

    /// <summary>Full path of the folder, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder; <paramref name="relative"/> must stay inside it.</summary>
    public string Combine(string relative)
    {
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, relative));
        string root = System.IO.Path.GetFullPath(Path) + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leads outside the data folder.", nameof(relative));
        return full;
    }
}
