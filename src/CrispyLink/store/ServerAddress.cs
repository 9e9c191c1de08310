namespace CrispyLink.Store;

/// <summary>How server addresses are formed and which roots are acceptable.</summary>
public static class ServerAddress
{
    /// <summary>
    /// A query value for an endpoint whose value follows its key directly
    /// (<c>"get_level.php?userId=" + ServerAddress.Query(id)</c>): percent-encoded, so an id can
    /// never add a parameter or change the path.
    /// </summary>
    public static string Query(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>
    /// Checks that <paramref name="root"/> (a setting) is an absolute http or https address, and
    /// https unless it points at this machine: e-mail addresses, passwords and payout keys are
    /// posted under these roots and never go over the network in clear.
    /// </summary>
    /// <exception cref="ArgumentException">The root is empty, relative, of another scheme, or plain http to another machine.</exception>
    public static void RequireServerRoot(string? root, string settingName)
    {
        if (string.IsNullOrWhiteSpace(root))
            throw new ArgumentException($"The server root ({settingName}) is not set.", settingName);
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"The server root ({settingName}) '{root}' is not an absolute http or https address.", settingName);
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new ArgumentException($"The server root ({settingName}) '{root}' uses plain http to another machine; use https.", settingName);
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"The server root ({settingName}) '{root}' must not carry a query or fragment.", settingName);
    }
}
