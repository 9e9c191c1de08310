using System.Reflection;
using System.Text.Json;

namespace CrispyLink.Platform.Services.Settings;

/// <summary>
/// The outcome of reading a settings file: the settings in force; <see cref="Error"/> when the file
/// as a whole could not be used (missing, unreadable, not JSON, not an object); and
/// <see cref="MemberErrors"/>, one text per member that could not be used, naming it.
/// </summary>
public sealed record SettingsLoad<T>(T Settings, string Path, string? Error, IReadOnlyList<string> MemberErrors)
{
    public SettingsLoad(T settings, string path, string? error) : this(settings, path, error, Array.Empty<string>()) { }

    /// <summary>The whole file was set aside: every member has its default.</summary>
    public bool UsedDefaults => Error != null;

    /// <summary>Every problem, the file's first, for the log.</summary>
    public IEnumerable<string> Problems => Error == null ? MemberErrors : MemberErrors.Prepend(Error);
}

/// <summary>
/// Reads a deployment settings file (JSON, member names as in <typeparamref name="T"/>, case-insensitive,
/// comments and trailing commas allowed). Members the file leaves out keep their defaults. The file
/// is read member by member: a member of the wrong type (or an unknown one) is reported by name and
/// only that member keeps its default, the others hold; members that are objects are read the same
/// way inside. A missing or malformed file never stops the app: the defaults are used and the error
/// names the file and the problem. Values are never repeated in the reports (a setting may be secret).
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

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static SettingsLoad<T> Load<T>(string path) where T : new()
    {
        if (!File.Exists(path))
            return new(new T(), path, $"The settings file '{path}' does not exist; the built-in defaults are used.");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(new T(), path, $"The settings file '{path}' cannot be read: {e.Message} The built-in defaults are used.");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            return new(new T(), path, $"The settings file '{path}' is malformed{where}: {FirstSentence(e.Message)} The built-in defaults are used.");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return new(new T(), path, $"The settings file '{path}' holds no settings object; the built-in defaults are used.");
            var settings = new T();
            var errors = new List<string>();
            ReadObject(document.RootElement, settings, "", path, errors);
            return new(settings, path, null, errors);
        }
    }

    public static string Serialize<T>(T settings) =>
        JsonSerializer.Serialize(settings, new JsonSerializerOptions(Options) { WriteIndented = true });

    private static void ReadObject(JsonElement json, object target, string prefix, string path, List<string> errors)
    {
        var members = Members(target.GetType());
        foreach (var property in json.EnumerateObject())
        {
            string name = prefix + property.Name;
            if (!members.TryGetValue(property.Name, out var member))
            {
                errors.Add($"The settings file '{path}' has a member '{name}' that is not a setting; it is ignored.");
                continue;
            }
            var value = property.Value;
            var type = member.Type;
            // An object member is read member by member too, so one bad address does not cost the others.
            if (value.ValueKind == JsonValueKind.Object && IsSettingsObject(type) && member.Get(target) is { } nested)
            {
                ReadObject(value, nested, name + ".", path, errors);
                continue;
            }
            if (value.ValueKind == JsonValueKind.Null && !AcceptsNull(member))
            {
                errors.Add($"The settings file '{path}': '{name}' must be {Expected(type)}, not null; its default is used.");
                continue;
            }
            try
            {
                member.Set(target, Read(value, type));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                errors.Add($"The settings file '{path}': '{name}' must be {Expected(type)}, not {Found(value)}; its default is used.");
            }
        }
    }

    // The common kinds straight from the document (cheap at start-up); the serializer for the rest.
    private static object? Read(JsonElement value, Type type) => type switch
    {
        _ when type == typeof(string) => value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException(),
        _ when type == typeof(bool) => value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw new FormatException(),
        _ when type == typeof(int) => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : throw new FormatException(),
        _ => value.Deserialize(type, Options),
    };

    private sealed record Member(Type Type, Func<object, object?> Get, Action<object, object?> Set, NullabilityInfo? Nullability);

    private static readonly NullabilityInfoContext Nullability = new();

    private static Dictionary<string, Member> Members(Type type)
    {
        var map = new Dictionary<string, Member>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod == null) continue;
            if (p.SetMethod is { IsPublic: true })
                map.TryAdd(p.Name, new Member(p.PropertyType, p.GetValue, p.SetValue, NullabilityOf(p)));
            else if (IsSettingsObject(p.PropertyType))
                map.TryAdd(p.Name, new Member(p.PropertyType, p.GetValue, static (_, _) => throw new InvalidOperationException("read-only"), null));
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) map.TryAdd(f.Name, new Member(f.FieldType, f.GetValue, f.SetValue, NullabilityOf(f)));
        return map;
    }

    private static NullabilityInfo? NullabilityOf(MemberInfo member)
    {
        lock (Nullability)
        {
            return member switch
            {
                PropertyInfo p => Nullability.Create(p),
                FieldInfo f => Nullability.Create(f),
                _ => null,
            };
        }
    }

    private static bool AcceptsNull(Member member) =>
        member.Type.IsValueType
            ? Nullable.GetUnderlyingType(member.Type) != null
            : member.Nullability?.WriteState == NullabilityState.Nullable;

    private static bool IsSettingsObject(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(Type.EmptyTypes) != null;

    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in quotes";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort)) return "a whole number in range";
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return "a number";
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type)) return "a list";
        return "an object";
    }

    private static string Found(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "that value",
    };

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        string s = (cut > 0 ? message[..cut] : message).Trim();
        return s.EndsWith('.') ? s : s + ".";
    }
}
