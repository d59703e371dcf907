namespace AssetPackages;

/// <summary>A package's initialisation; it ends with the package ready to load, or with the error text.</summary>
public sealed class PackageInitialization : BackgroundOperation<Action>
{
    internal PackageInitialization(Func<CancellationToken, Task<Action>> work)
        : base(work)
    {
    }

    private protected override void TakeResult(Action apply) => apply();
}
