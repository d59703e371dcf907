namespace AssetPackages;

/// <summary>A package's initialisation; it ends with the package ready to load, or with the error text.</summary>
public sealed class PackageInitialization : PackageOperation
{
    private readonly Func<CancellationToken, Task<Action>> _work;

    internal PackageInitialization(Func<CancellationToken, Task<Action>> work)
    {
        _work = work;
    }

    private protected override void OnStart() => RunInBackground(_work, apply =>
    {
        apply();
        Succeed();
    });
}
