namespace CrispyLink.Server.Infrastructure;

/// <summary>The url-encoded form of a POST, read by hand so a body that is not a form reads as
/// "no fields" (and is refused by the handler) instead of throwing.</summary>
public sealed class FormFields
{
    readonly IFormCollection _form;

    FormFields(IFormCollection form) => _form = form;

    public static async Task<FormFields> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return new FormFields(FormCollection.Empty);
        try
        {
            return new FormFields(await request.ReadFormAsync(request.HttpContext.RequestAborted));
        }
        catch (InvalidDataException)
        {
            return new FormFields(FormCollection.Empty);
        }
        catch (BadHttpRequestException)
        {
            return new FormFields(FormCollection.Empty);
        }
    }

    public bool Has(string name) => _form.ContainsKey(name);

    /// <summary>The field's value as sent (first value when repeated), or "" when absent.</summary>
    public string this[string name] => _form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] ?? "" : "";

    public string Trimmed(string name) => this[name].Trim();

    /// <summary>Parses a field that the app sends as decimal text.</summary>
    public bool TryInt(string name, out int value) =>
        int.TryParse(Trimmed(name), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
}
