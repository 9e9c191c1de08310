using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Infrastructure;

/// <summary>Builds the absolute links the server hands out (icons, store pages, game pages):
/// the configured public base URL, or the scheme and host the request came in on.</summary>
public sealed class PublicLinks(IOptions<ServerOptions> options)
{
    public string Base(HttpRequest request)
    {
        var configured = options.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');
        return $"{request.Scheme}://{request.Host}";
    }

    public string To(HttpRequest request, string path) => Base(request) + path;
}
