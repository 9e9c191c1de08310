using System.Reflection;

namespace CrispyLink.Platform.Services.Resources;

/// <summary>
/// Text and binary resources packaged with the app (embedded in its assemblies with their
/// relative path as the name, e.g. "Languages/pt-BR.txt"). A lookup names the path with or
/// without its extension: "Languages/pt-BR" finds "Languages/pt-BR.txt".
/// </summary>
public sealed class TextResources
{
    private readonly Dictionary<string, (Assembly Assembly, string Name)> _map = new(StringComparer.Ordinal);

    public TextResources(IEnumerable<Assembly>? assemblies = null)
    {
        foreach (var a in assemblies ?? Array.Empty<Assembly>()) Register(a);
    }

    public void Register(Assembly assembly)
    {
        foreach (string name in assembly.GetManifestResourceNames())
        {
            string path = name.Replace('\\', '/');
            _map[path] = (assembly, name);
            string withoutExtension = WithoutExtension(path);
            _map.TryAdd(withoutExtension, (assembly, name));
        }
    }

    public bool Exists(string path) => _map.ContainsKey(Normalise(path));

    /// <summary>The resource as UTF-8 text, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        using var stream = Open(path);
        if (stream == null) return null;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public byte[]? LoadBytes(string path)
    {
        using var stream = Open(path);
        if (stream == null) return null;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    public Stream? Open(string path) =>
        _map.TryGetValue(Normalise(path), out var r) ? r.Assembly.GetManifestResourceStream(r.Name) : null;

    /// <summary>Every resource path under a folder prefix ("Data/DazIviv/"), with extensions.</summary>
    public IEnumerable<string> List(string prefix) =>
        _map.Where(kv => kv.Key == kv.Value.Name.Replace('\\', '/') && kv.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(kv => kv.Key);

    private static string Normalise(string path) => path.Replace('\\', '/').TrimStart('/');

    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
