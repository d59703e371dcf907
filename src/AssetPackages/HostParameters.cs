namespace AssetPackages;

/// <summary>Initialisation in host mode: a host server, a local cache and optional built-in files.</summary>
public sealed class HostParameters : PackageParameters
{
    /// <summary>The URL under which the version file, the manifests and the bundles lie.</summary>
    public string? DefaultHostServer { get; set; }

    /// <summary>Tried after the default server fails a request; may be the same URL.</summary>
    public string? FallbackHostServer { get; set; }

    /// <summary>Says which bundles ship built in; none means none do.</summary>
    public IBuiltinFileQuery? BuiltinFileQuery { get; set; }

    /// <inheritdoc />
    public override PlayMode PlayMode => PlayMode.Host;
}
