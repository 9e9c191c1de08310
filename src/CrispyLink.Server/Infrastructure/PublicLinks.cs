using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Infrastructure;

/// <summary>Builds the absolute links the server hands out (icons, store pages, game pages):
/// the configured public base URL, or else the address this server was reached on — the local
/// address and port of the connection, which the caller cannot choose. The request's Host header
/// is never used: a caller could put any host into the links other players receive.</summary>
public sealed class PublicLinks(IOptions<ServerOptions> options)
{
    public string Base(HttpRequest request)
    {
        var configured = options.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured)) return configured.TrimEnd('/');

        var connection = request.HttpContext.Connection;
        var ip = connection.LocalIpAddress ?? IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        else if (ip.AddressFamily == AddressFamily.InterNetworkV6) ip = new IPAddress(ip.GetAddressBytes()); // without a zone
        var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{request.Scheme}://{host}:{connection.LocalPort}";
    }

    public string To(HttpRequest request, string path) => Base(request) + path;
}
