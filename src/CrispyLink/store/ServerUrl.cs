namespace CrispyLink.Store;

/// <summary>
/// The server root URL as a shared configuration object of a screen layout: the layout makes one
/// from the settings and hands it to each component that calls endpoints under it (their field
/// <c>serverUrl</c>). An endpoint address is <c>serverUrl.RootURL + "login.php"</c>.
/// </summary>
public sealed class ServerUrl
{
    private string rootURL;

    /// <param name="rootURL">The root, with or without its trailing "/"; https, or http on this machine only.</param>
    /// <exception cref="ArgumentException">The root is not an acceptable server address (see <see cref="ServerAddress.RequireServerRoot"/>).</exception>
    public ServerUrl(string rootURL)
    {
        ServerAddress.RequireServerRoot(rootURL, nameof(rootURL));
        this.rootURL = rootURL;
    }

    /// <summary>
    /// The root, always ending in "/". A root set without it gets it here, once: the completed
    /// value is stored back, so every later read returns the same text.
    /// </summary>
    public string RootURL
    {
        get
        {
            if (!rootURL.EndsWith('/'))
                rootURL += "/";
            return rootURL;
        }
    }

    /// <summary>The value as stored, before or after the first read completed it.</summary>
    internal string StoredRootURL => rootURL;

    public override string ToString() => RootURL;
}
