using System.Text.Json;

namespace CrispyLink.Platform.Services.Settings;

/// <summary>The outcome of reading a settings file: the settings in force and, when the file could not be used, why.</summary>
public sealed record SettingsLoad<T>(T Settings, string Path, string? Error)
{
    public bool UsedDefaults => Error != null;
}

/// <summary>
/// Reads a deployment settings file (JSON, member names as in <typeparamref name="T"/>, case-insensitive,
/// comments and trailing commas allowed). Members the file leaves out keep their defaults. A missing or
/// malformed file never stops the app: the defaults are used and the error names the file and the problem.
/// </summary>
public static class SettingsFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    public static SettingsLoad<T> Load<T>(string path) where T : new()
    {
        if (!File.Exists(path))
            return new(new T(), path, $"The settings file '{path}' does not exist; the built-in defaults are used.");
        try
        {
            string text = File.ReadAllText(path);
            var settings = JsonSerializer.Deserialize<T>(text, Options);
            if (settings == null)
                return new(new T(), path, $"The settings file '{path}' holds no settings object; the built-in defaults are used.");
            return new(settings, path, null);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            return new(new T(), path, $"The settings file '{path}' is malformed{where}: {FirstSentence(e.Message)} The built-in defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(new T(), path, $"The settings file '{path}' cannot be read: {e.Message} The built-in defaults are used.");
        }
    }

    public static string Serialize<T>(T settings) =>
        JsonSerializer.Serialize(settings, new JsonSerializerOptions(Options) { WriteIndented = true });

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        string s = (cut > 0 ? message[..cut] : message).Trim();
        return s.EndsWith('.') ? s : s + ".";
    }
}
