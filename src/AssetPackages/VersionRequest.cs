namespace AssetPackages;

/// <summary>A request for the package version that the host server offers.</summary>
public sealed class VersionRequest : PackageOperation
{
    private readonly Func<CancellationToken, Task<string>> _work;

    internal VersionRequest(Func<CancellationToken, Task<string>> work)
    {
        _work = work;
    }

    /// <summary>The version found, once the request has succeeded; empty before. Main thread.</summary>
    public string Version { get; private set; } = string.Empty;

    private protected override void OnStart() => RunInBackground(_work, version =>
    {
        Version = version;
        Succeed();
    });
}
