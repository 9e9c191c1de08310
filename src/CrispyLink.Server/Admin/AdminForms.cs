/*
 * Reads posted console forms and answers for the ones it refuses. ReadAsync returns the form only
 * after the anti-forgery check passes, and null otherwise; the caller then returns Refused. The
 * two share a flag in HttpContext.Items, which lets Refused tell an oversized upload from a bad
 * token. Field and TryLine then take single values out of an accepted form.
 */
using Microsoft.AspNetCore.Antiforgery;

namespace CrispyLink.Server.Admin;

/// <summary>Reading the console's forms: nothing is read from a form that does not carry this
/// session's anti-forgery token.</summary>
public static class AdminForms
{
    public static async Task<IFormCollection?> ReadAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType) return null;
        var limit = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        // Catches a declared oversize before reading the body. A request without a length passes
        // here, since comparing null gives false, and meets the limit while being read, in the
        // catches below.
        if (limit is not null && context.Request.ContentLength > limit)
        {
            context.Items[TooLarge] = true;
            return null;
        }
        try
        {
            var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
            // The token is a form field, so validation itself reads the body. That is why size
            // errors can arrive wrapped in an AntiforgeryValidationException.
            if (!await antiforgery.IsRequestValidAsync(context)) return null;
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (AntiforgeryValidationException e) when (e.InnerException is InvalidDataException or BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            context.Items[TooLarge] = true;
            return null;
        }
        catch (AntiforgeryValidationException) { return null; }
        catch (InvalidDataException) { context.Items[TooLarge] = true; return null; }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { context.Items[TooLarge] = true; return null; }
        catch (BadHttpRequestException) { return null; }
    }

    /// <summary>
    /// Kept in the items of the request, so it concerns this request alone.
    /// </summary>
    const string TooLarge = "admin-form-too-large";

    /// <summary>The answer to a form without a valid token (forged, or from an expired page).</summary>
    public static IResult Refused(HttpContext context) => context.Items.ContainsKey(TooLarge)
        ? AdminLayout.Page(context, "Formulário recusado", "",
            H.Of($"<div class=\"cartao\">Nada foi alterado. Volte à página e envie um arquivo menor.</div>"),
            error: "O envio passa do tamanho máximo aceito (ícones: até 200 KB).", status: StatusCodes.Status413PayloadTooLarge)
        : AdminLayout.Page(context, "Formulário recusado", "",
            H.Of($"<div class=\"cartao\">Nada foi alterado. Volte à página, recarregue-a e envie o formulário de novo.</div>"),
            error: "Este formulário não veio de uma página aberta do console ou expirou.",
            status: StatusCodes.Status400BadRequest);

    /// <summary>
    /// A missing field reads as empty text and a repeated one gives its first value, so callers
    /// need no null check.
    /// </summary>
    public static string Field(this IFormCollection form, string name) =>
        form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] ?? "" : "";

    /// <summary>One line of text: trimmed, within <paramref name="max"/> characters, no control characters.</summary>
    public static bool TryLine(string raw, int max, out string value, bool required = true)
    {
        // The value is set even when the answer is false, so it can be shown again. Length is
        // measured after trimming, and a tab or line break inside the text is refused; with
        // required false, empty text is accepted.
        value = raw.Trim();
        if (required && value.Length == 0) return false;
        return value.Length <= max && !value.Any(char.IsControl);
    }
}
