using System.Globalization;
using System.Text.Json;
using CrispyLink.Platform.Services.Files;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Platform.Services.Prefs;

/// <summary>
/// The key-value preference store: integers, floats and strings under text keys, kept in
/// memory and written to one JSON file in the data folder by <see cref="Save"/> (and when the
/// host shuts down). The file is replaced atomically, so a crash mid-save leaves the previous
/// complete file. Reading a key with another type than it was stored with gives the default.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;

    public Preferences(string filePath, Log? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count > 0) _dirty = true;
        _values.Clear();
    }

    /// <summary>True when something changed since the last save or load.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Writes the whole store to its file, atomically.</summary>
    public void Save()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartObject("values");
            foreach (var (key, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: json.WriteString("type", "int"); json.WriteNumber("value", v.Int); break;
                    case Kind.Float: json.WriteString("type", "float"); json.WriteNumber("value", v.Float); break;
                    default: json.WriteString("type", "string"); json.WriteString("value", v.Text); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Owner-only, like the record files: the store holds e-mail addresses and passwords.
        AtomicFile.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _dirty = false;
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    private void Load()
    {
        AtomicFile.CleanLeftovers(FilePath);
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var entry in doc.RootElement.GetProperty("values").EnumerateObject())
            {
                var e = entry.Value;
                string type = e.GetProperty("type").GetString() ?? "";
                var raw = e.GetProperty("value");
                _values[entry.Name] = type switch
                {
                    "int" => new Value(Kind.Int, raw.GetInt64(), 0, null),
                    "float" => new Value(Kind.Float, 0, raw.GetDouble(), null),
                    "string" => new Value(Kind.String, 0, 0, raw.GetString() ?? ""),
                    _ => throw new FormatException($"unknown type '{type}' of key '{entry.Name}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            // Keep the unreadable file for inspection and start empty rather than refuse to run.
            _values.Clear();
            string aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            _log?.Warning($"The preferences file {FilePath} could not be read ({e.Message}); it was moved to {aside} and the preferences start empty.");
        }
        _dirty = false;
    }
}
