namespace AssetPackages;

/// <summary>
/// Brings a package's manifest to a version. On failure the manifest in force stays as it was.
/// </summary>
public sealed class ManifestUpdate : BackgroundOperation<Action>
{
    internal ManifestUpdate(Func<CancellationToken, Task<Action>> work)
        : base(work)
    {
    }

    private protected override void TakeResult(Action apply) => apply();
}
