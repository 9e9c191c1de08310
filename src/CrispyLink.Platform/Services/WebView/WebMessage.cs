using System.Text.Json;

namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// A message a page sent to the app: a name and text arguments. Pages send them with
/// <c>crispylink.postMessage(name, {key: "value"})</c>, or by following a link
/// <c>crispylink://name?key=value</c>.
/// </summary>
public sealed class WebMessage(string name, IReadOnlyDictionary<string, string> args, long receivedTimestamp)
{
    /// <summary>The largest payload accepted from a page, in characters.</summary>
    public const int MaxPayloadChars = 64 * 1024;
    public const int MaxNameChars = 100;
    public const int MaxArgs = 32;

    public string Name { get; } = name;

    public IReadOnlyDictionary<string, string> Args { get; } = args;

    /// <summary>When the message arrived from the browser (<see cref="System.Diagnostics.Stopwatch"/> ticks).</summary>
    public long ReceivedTimestamp { get; } = receivedTimestamp;

    /// <summary>
    /// Reads the bridge's JSON payload {"message": name, "values": {text: text}}. Anything else — too
    /// long, not JSON, a name that is empty or not text, arguments that are not text — is null.
    /// </summary>
    public static WebMessage? Parse(string? payload, long receivedTimestamp)
    {
        if (payload == null || payload.Length > MaxPayloadChars) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("message", out var nameElement) || nameElement.ValueKind != JsonValueKind.String) return null;
            string name = nameElement.GetString()!;
            if (name.Length == 0 || name.Length > MaxNameChars) return null;
            var args = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("values", out var argsElement))
            {
                if (argsElement.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in argsElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String || args.Count >= MaxArgs) return null;
                    args[p.Name] = p.Value.GetString()!;
                }
            }
            return new WebMessage(name, args, receivedTimestamp);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
