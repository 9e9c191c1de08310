using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;

namespace CrispyLink.Server.Infrastructure;

/// <summary>
/// How answers go out. The app reads plain text by exact words ("Success", "Success|Registered",
/// "User,...") and JSON by exact member names, so every answer is written byte for byte here:
/// UTF-8, no BOM, no framework-chosen naming policy.
/// </summary>
public static class Wire
{
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static ContentHttpResult Text(string text, int status = StatusCodes.Status200OK) =>
        TypedResults.Content(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>An answer the app treats as failure: "Error|" and a short reason in Portuguese.</summary>
    public static ContentHttpResult Error(string reason, int status) => Text("Error|" + reason, status);

    public static ContentHttpResult JsonText<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Content(Serialize(value), "application/json; charset=utf-8", Encoding.UTF8, status);

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Json);

    public static ContentHttpResult Html(string html, int status = StatusCodes.Status200OK) =>
        TypedResults.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
}
