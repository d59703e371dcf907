namespace AssetPackages;

/// <summary>Removes the cached files that the package's current manifest no longer lists, and stale temporary files.</summary>
public sealed class CacheCleanup : BackgroundOperation<int>
{
    internal CacheCleanup(Func<CancellationToken, Task<int>> work)
        : base(work)
    {
    }

    /// <summary>How many files were removed, once the clean-up has ended. Main thread.</summary>
    public int RemovedFileCount { get; private set; }

    private protected override void TakeResult(int removed) => RemovedFileCount = removed;
}
