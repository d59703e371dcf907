namespace Morvane;

/// <summary>
/// Deployment settings of the launcher. The player fills them from its own settings before it
/// loads the launch scene; the launch task reads them when it initialises the asset package.
/// Main thread.
/// </summary>
public static class LaunchSettings
{
    /// <summary>The CDN resource root used until the player sets its own.</summary>
    public const string DefaultCdnRoot = "https://cdn.example.com";

    private static string _cdnRoot = DefaultCdnRoot;

    /// <summary>
    /// The CDN resource root: scheme and host (a port is allowed), no path and no trailing slash,
    /// such as "https://cdn.example.com". The host server of the package is this root followed by
    /// "/MRVN/Android", "/MRVN/IPhone" or "/MRVN/PC". Setting it accepts an absolute http or https
    /// URL without path, query, fragment or user information and keeps its scheme and host in
    /// that form (a single trailing slash is dropped); whether plain http may be used is the asset
    /// package manager's rule (loopback only, unless its settings allow more). Main thread.
    /// </summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    /// <exception cref="ArgumentException">The value is not such a URL.</exception>
    public static string CdnRoot
    {
        get => _cdnRoot;
        set => _cdnRoot = CheckCdnRoot(value);
    }

    private static string CheckCdnRoot(string value)
    {
        ArgumentNullException.ThrowIfNull(value);

        // Only the root is taken: the launcher appends the platform's path itself, so a path here
        // would send every request somewhere else. The value is not repeated in the error, since
        // it may carry credentials.
        string? fault = null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri))
        {
            fault = "is not an absolute URL";
        }
        else if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            fault = "has a scheme other than https";
        }
        else if (uri.UserInfo.Length > 0)
        {
            fault = "carries user information";
        }
        else if (uri.AbsolutePath != "/")
        {
            fault = "has a path";
        }
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            fault = "has a query or a fragment";
        }

        if (fault is not null)
        {
            throw new ArgumentException($"The CDN root {fault}: give an https URL of scheme and host alone, such as \"{DefaultCdnRoot}\".", nameof(value));
        }

        return uri!.GetLeftPart(UriPartial.Authority);
    }
}
