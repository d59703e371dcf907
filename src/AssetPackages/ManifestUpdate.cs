namespace AssetPackages;

/// <summary>
/// Brings a package's manifest to a version. On failure the manifest in force stays as it was.
/// </summary>
public sealed class ManifestUpdate : PackageOperation
{
    private readonly Func<CancellationToken, Task<Action>> _work;

    internal ManifestUpdate(Func<CancellationToken, Task<Action>> work)
    {
        _work = work;
    }

    private protected override void OnStart() => RunInBackground(_work, apply =>
    {
        apply();
        Succeed();
    });
}
