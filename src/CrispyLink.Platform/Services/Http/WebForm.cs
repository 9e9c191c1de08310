using System.Globalization;

namespace CrispyLink.Platform.Services.Http;

/// <summary>
/// The fields of an HTML form, in the order they are added; sent by <see cref="WebRequests.Post(string, WebForm, TimeSpan?)"/>
/// as <c>application/x-www-form-urlencoded</c> UTF-8 (spaces as "+", everything else outside
/// the unreserved characters percent-encoded). The same name may be added twice; both are sent.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a text field; a null value is sent as an empty one.</summary>
    public WebForm AddField(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Adds an integer field as its decimal text (invariant culture: "-12", never "−12" or "1.000").</summary>
    public WebForm AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc cref="AddField(string, int)"/>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body, exactly as it is sent.</summary>
    public string Encode() => string.Join("&", _fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));

    // The HTML form encoding: UTF-8 percent-encoding with "+" for a space.
    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
