namespace CrispyLink.Store;

/// <summary>
/// The second holder of the server root, a static one: <see cref="rootURL"/> is the operator's
/// "/launcher-server/server/" root, used by the components that call endpoints under it
/// (<c>UrlServer.rootURL + "register.php"</c>). It is used as it stands; nothing is added at run time.
/// <para>
/// The value comes from the settings: the app calls <see cref="Configure"/> once at start,
/// before any screen is built; reading <see cref="rootURL"/> before that throws
/// <see cref="InvalidOperationException"/>. Tests configure it again for each server they start.
/// </para>
/// </summary>
public static class UrlServer
{
    /// <summary>The root's path on the operator's server.</summary>
    public const string RootPath = "/launcher-server/server/";

    private static volatile string? s_rootURL;

    /// <summary>The root, ending in "/".</summary>
    public static string rootURL => s_rootURL
        ?? throw new InvalidOperationException("UrlServer.Configure(root) must be called at start, before UrlServer.rootURL is used.");

    /// <summary>
    /// Sets the root (a setting): the operator's server followed by <see cref="RootPath"/>, for
    /// example "https://games.example.com/launcher-server/server/". It must end in "/" and be https
    /// (plain http only on this machine).
    /// </summary>
    /// <exception cref="ArgumentException">The root is not acceptable; the previous value stays.</exception>
    public static void Configure(string root)
    {
        ServerAddress.RequireServerRoot(root, nameof(root));
        if (!root.EndsWith('/'))
            throw new ArgumentException($"The UrlServer root '{root}' must end in \"/\".", nameof(root));
        s_rootURL = root;
    }

    /// <summary>The root on a server given by its base address ("https://games.example.com").</summary>
    public static string RootOn(string serverBase) => serverBase.TrimEnd('/') + RootPath;
}
