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
}
