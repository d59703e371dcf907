namespace AssetPackages;

/// <summary>A request for the package version that the host server offers.</summary>
public sealed class VersionRequest : BackgroundOperation<string>
{
    internal VersionRequest(Func<CancellationToken, Task<string>> work)
        : base(work)
    {
    }

    /// <summary>The version found, once the request has succeeded; empty before. Main thread.</summary>
    public string Version { get; private set; } = string.Empty;

    private protected override void TakeResult(string version) => Version = version;
}
