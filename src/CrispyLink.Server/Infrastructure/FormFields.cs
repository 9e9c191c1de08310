using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CrispyLink.Server.Infrastructure;

/// <summary>The url-encoded form of a POST, read by hand so that a body the server cannot read
/// never throws out of a handler: it reads as "no fields" and is marked <see cref="Unreadable"/>,
/// and <see cref="RefuseUnreadable"/> answers it with a 4xx before any handler runs.</summary>
public sealed class FormFields
{
    readonly IFormCollection _form;

    FormFields(IFormCollection form, int unreadableStatus, string reason)
    {
        _form = form;
        UnreadableStatus = unreadableStatus;
        Reason = reason;
    }

    /// <summary>The body is not a form we could read (another content type, a malformed or cut
    /// body, a body over the limit).</summary>
    public bool Unreadable => UnreadableStatus != 0;

    /// <summary>The HTTP status for an unreadable body: 413 over the size limit, 400 otherwise;
    /// 0 for a readable form.</summary>
    public int UnreadableStatus { get; }

    string Reason { get; }

    const string CacheKey = "CrispyLink.FormFields";

    /// <summary>The request's form, read once per request (the filter and the handler share it).</summary>
    public static async Task<FormFields> ReadAsync(HttpRequest request)
    {
        if (request.HttpContext.Items.TryGetValue(CacheKey, out var cached) && cached is FormFields known) return known;
        var form = await ReadOnceAsync(request);
        request.HttpContext.Items[CacheKey] = form;
        return form;
    }

    /// <summary>The request's form for a handler that alone reads it (no filter before it), not
    /// kept for anyone else.</summary>
    public static Task<FormFields> ReadUnsharedAsync(HttpRequest request) => ReadOnceAsync(request);

    /// <summary>The 4xx answer for an unreadable body; null for a readable form.</summary>
    public ContentHttpResult? Refusal => Unreadable ? Wire.Error(Reason, UnreadableStatus) : null;

    static async Task<FormFields> ReadOnceAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return new FormFields(FormCollection.Empty, StatusCodes.Status400BadRequest, "O corpo não é um formulário.");
        var ct = request.HttpContext.RequestAborted;
        try
        {
            if (request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            {
                // The framework's pipe reader (the fast one) refuses a whole form for one NUL; a
                // body that holds one (raw or %00) is read with the stream reader instead, where
                // that field alone is refused (see the indexer).
                var body = await ReadBodyAsync(request.BodyReader, ct);
                Dictionary<string, Microsoft.Extensions.Primitives.StringValues> fields;
                if (HoldsNul(body))
                {
                    using var slow = new Microsoft.AspNetCore.WebUtilities.FormReader(new MemoryStream(body), Encoding.UTF8)
                    {
                        ValueCountLimit = ValueCountLimit, KeyLengthLimit = KeyLengthLimit, ValueLengthLimit = ValueLengthLimit,
                    };
                    fields = await slow.ReadFormAsync(ct);
                }
                else
                {
                    var fast = new Microsoft.AspNetCore.WebUtilities.FormPipeReader(
                        System.IO.Pipelines.PipeReader.Create(new System.Buffers.ReadOnlySequence<byte>(body)), Encoding.UTF8)
                    {
                        ValueCountLimit = ValueCountLimit, KeyLengthLimit = KeyLengthLimit, ValueLengthLimit = ValueLengthLimit,
                    };
                    fields = await fast.ReadFormAsync(ct);
                }
                return new FormFields(new FormCollection(fields), 0, "");
            }
            return new FormFields(await request.ReadFormAsync(ct), 0, "");
        }
        catch (BadHttpRequestException e)
        {
            return new FormFields(FormCollection.Empty, e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest, "Formulário ilegível.");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or DecoderFallbackException)
        {
            // A malformed multipart body or url-encoding, too many or too long fields, or a body that ended early.
            return new FormFields(FormCollection.Empty, StatusCodes.Status400BadRequest, "Formulário ilegível.");
        }
    }

    const int ValueCountLimit = 1024, KeyLengthLimit = 2048, ValueLengthLimit = 1 << 20;

    // The whole body (Kestrel bounds its size), as bytes.
    static async Task<byte[]> ReadBodyAsync(System.IO.Pipelines.PipeReader reader, CancellationToken ct)
    {
        while (true)
        {
            var read = await reader.ReadAsync(ct);
            if (read.IsCompleted || read.IsCanceled)
            {
                var bytes = System.Buffers.BuffersExtensions.ToArray(read.Buffer);
                reader.AdvanceTo(read.Buffer.End);
                return bytes;
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    static bool HoldsNul(ReadOnlySpan<byte> body) => body.IndexOf((byte)0) >= 0 || body.IndexOf("%00"u8) >= 0;

    /// <summary>The filter of the form endpoints: a POST whose body is not a readable form is
    /// refused with a 4xx, so no handler takes it for a form with every field empty.</summary>
    public static async ValueTask<object?> RefuseUnreadable(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var request = context.HttpContext.Request;
        if (HttpMethods.IsPost(request.Method))
        {
            var form = await ReadAsync(request);
            if (form.Refusal is { } refused) return refused;
        }
        return await next(context);
    }

    public bool Has(string name) => _form.ContainsKey(name);

    /// <summary>The field's value as sent (first value when repeated), or "" when absent. A value
    /// holding a NUL or bytes that were not UTF-8 is refused as "": that field is treated as
    /// missing, the rest of the form stands.</summary>
    public string this[string name] => _form.TryGetValue(name, out var v) && v.Count > 0 && v[0] is { } value && IsClean(value) ? value : "";

    public string Trimmed(string name) => this[name].Trim();

    /// <summary>Parses a field that the app sends as decimal text.</summary>
    public bool TryInt(string name, out int value) =>
        int.TryParse(Trimmed(name), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>The session token the request carries, if any.</summary>
    public string Token => Trimmed(SessionTokens.FieldName);

    static bool IsClean(string value) => !value.Contains('\0') && !value.Contains('\uFFFD');
}
