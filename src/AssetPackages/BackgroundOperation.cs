namespace AssetPackages;

/// <summary>
/// An operation whose work runs off the main thread and whose result is taken in on the main
/// thread, in the per-frame work, just before it succeeds.
/// </summary>
/// <typeparam name="TResult">What the background work gives.</typeparam>
public abstract class BackgroundOperation<TResult> : PackageOperation
{
    private readonly Func<CancellationToken, Task<TResult>> _work;

    private protected BackgroundOperation(Func<CancellationToken, Task<TResult>> work)
    {
        _work = work;
    }

    /// <summary>Takes in the result. Main thread.</summary>
    private protected abstract void TakeResult(TResult result);

    private protected override void OnStart() => RunInBackground(_work, result =>
    {
        TakeResult(result);
        Succeed();
    });
}
