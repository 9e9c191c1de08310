namespace CrispyLink.Server.Infrastructure;

public static class ClientAddress
{
    /// <summary>The caller's address as the connection shows it. Forwarded headers are not trusted:
    /// an operator behind a reverse proxy configures ASP.NET Core's forwarded-headers middleware.</summary>
    public static string Of(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip is null) return "desconhecido";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }

    /// <summary>The caller as the per-client limits count it: an IPv4 address, or the /64 network
    /// of an IPv6 address (one subscriber usually holds a whole /64, so single addresses would be
    /// free to change).</summary>
    public static string LimitKey(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip is null) return "desconhecido";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }
}
