using System.Diagnostics;
using Velk.Frame;

namespace AssetPackages;

/// <summary>
/// The asset package manager: keeps the packages by name, the default package, and runs the
/// per-frame work of every asynchronous operation within a time slice. Everything here is main
/// thread unless a member says otherwise.
/// </summary>
public static class AssetPackageManager
{
    private static readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);
    private static readonly List<PackageOperation> _operations = [];
    private static readonly List<PackageOperation> _started = [];
    private static readonly List<Task> _background = [];
    private static readonly FrameWork _frameWork = new();
    private static CancellationTokenSource _shutdown = new();
    private static int _nextOperation;

    /// <summary>Whether <see cref="Initialize"/> has run (and no <see cref="Shutdown"/> since). Main thread.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// The time that the per-frame work of the asynchronous operations may take in one frame, in
    /// milliseconds; operations not reached in a frame go first in the next. Main thread.
    /// </summary>
    public static long TimeSliceMilliseconds { get; set; } = long.MaxValue;

    /// <summary>The default package, or none until one is made default. Main thread.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    internal static CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>
    /// Sets the manager up and registers its per-frame work with the frame loop; a second call does
    /// nothing. Main thread, before any package work.
    /// </summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        FrameSystems.Register(_frameWork);
    }

    /// <summary>The package of that name, or none. Main thread.</summary>
    /// <param name="packageName">The package name.</param>
    /// <returns>The package or null.</returns>
    public static AssetPackage? FindPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        RequireInitialized();
        return _packages.GetValueOrDefault(packageName);
    }

    /// <summary>
    /// Makes a new package. The name is a folder name in the cache, so it must be a safe name.
    /// Raises an error when a package of that name exists. Main thread.
    /// </summary>
    /// <param name="packageName">The package name.</param>
    /// <returns>The new package.</returns>
    public static AssetPackage AddPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        RequireInitialized();
        Manifests.NameRules.RequireSafeName(packageName, "package name");
        if (_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"asset package \"{packageName}\" exists already");
        }

        var package = new AssetPackage(packageName);
        _packages.Add(packageName, package);
        return package;
    }

    /// <summary>Makes a package the default package. Main thread.</summary>
    /// <param name="package">A package of this manager.</param>
    public static void MakeDefault(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        RequireInitialized();
        if (!_packages.TryGetValue(package.Name, out var known) || !ReferenceEquals(known, package))
        {
            throw new InvalidOperationException($"asset package \"{package.Name}\" does not belong to the manager");
        }

        DefaultPackage = package;
    }

    /// <summary>Loads a raw-bytes asset from the default package; see <see cref="AssetPackage.LoadRawFile"/>. Main thread.</summary>
    /// <param name="location">The asset's location.</param>
    /// <returns>The handle.</returns>
    public static AssetHandle LoadRawFile(string location) => RequireDefault().LoadRawFile(location);

    /// <summary>Loads a template asset from the default package; see <see cref="AssetPackage.LoadTemplate"/>. Main thread.</summary>
    /// <param name="location">The asset's location.</param>
    /// <returns>The handle.</returns>
    public static AssetHandle LoadTemplate(string location) => RequireDefault().LoadTemplate(location);

    /// <summary>Makes a downloader on the default package; see <see cref="AssetPackage.CreateDownloader"/>. Main thread.</summary>
    /// <param name="maxConcurrent">At most this many files at once.</param>
    /// <param name="retryCount">Retries per file after its first failed attempt.</param>
    /// <param name="timeoutSeconds">The longest time a file may go without receiving a byte.</param>
    /// <returns>The downloader, not yet begun.</returns>
    public static BundleDownloader CreateDownloader(int maxConcurrent, int retryCount, double timeoutSeconds = 60) =>
        RequireDefault().CreateDownloader(maxConcurrent, retryCount, timeoutSeconds);

    /// <summary>
    /// Runs this frame's work of the asynchronous operations, within <see cref="TimeSliceMilliseconds"/>.
    /// The frame loop calls it through the registered frame system; tests may call it to step. Main thread.
    /// </summary>
    public static void RunFrameWork()
    {
        if (_started.Count > 0)
        {
            _operations.AddRange(_started);
            _started.Clear();
        }

        var count = _operations.Count;
        if (count == 0)
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        var start = _nextOperation % count;
        var ran = 0;
        while (ran < count)
        {
            _operations[(start + ran) % count].RunFrameWork();
            ran++;
            if (clock.ElapsedMilliseconds >= TimeSliceMilliseconds)
            {
                break;
            }
        }

        // Those not reached this frame go first in the next.
        _nextOperation = (start + ran) % count;
        if (_operations.RemoveAll(o => o.IsDone) > 0)
        {
            _nextOperation = 0;
        }
    }

    /// <summary>
    /// Ends everything: abandons the operations without callbacks, cancels the network and disk
    /// work (files being written stay as a crash would leave them), unloads every bundle, forgets
    /// every package and unregisters the per-frame work. Main thread.
    /// </summary>
    public static void Shutdown()
    {
        _shutdown.Cancel();
        Task[] background;
        lock (_background)
        {
            background = [.. _background];
            _background.Clear();
        }

        try
        {
            Task.WaitAll(background, TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

        foreach (var operation in _operations.Concat(_started))
        {
            operation.Abandon();
        }

        _operations.Clear();
        _started.Clear();
        foreach (var package in _packages.Values)
        {
            package.UnloadAll();
        }

        _packages.Clear();
        DefaultPackage = null;
        FrameSystems.Unregister(_frameWork);
        IsInitialized = false;
        TimeSliceMilliseconds = long.MaxValue;
        _shutdown.Dispose();
        _shutdown = new CancellationTokenSource();
    }

    internal static void Track(PackageOperation operation)
    {
        RequireInitialized();
        _started.Add(operation);
    }

    /// <summary>Remembers background work so that a shutdown can wait for it. Any thread.</summary>
    internal static void TrackBackground(Task task)
    {
        lock (_background)
        {
            _background.RemoveAll(t => t.IsCompleted);
            _background.Add(task);
        }
    }

    private static AssetPackage RequireDefault() =>
        DefaultPackage ?? throw new InvalidOperationException("the asset package manager has no default package");

    private static void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("the asset package manager is not initialised");
        }
    }

    private sealed class FrameWork : IFrameSystem
    {
        public void RunFrameWork() => AssetPackageManager.RunFrameWork();
    }
}
