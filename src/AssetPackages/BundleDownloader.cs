using System.Collections.Concurrent;
using AssetPackages.Caching;
using AssetPackages.Manifests;
using AssetPackages.Networking;

namespace AssetPackages;

/// <summary>
/// Downloads the bundles that a package's current manifest lists and the device lacks. Counts
/// and sizes are known at creation. Once begun, files download off the main thread, at most
/// <see cref="MaxConcurrent"/> at once, each hashed as it streams and renamed into the cache only
/// when size and SHA-256 match. The first file that still fails after its retries stops new
/// starts; once the files in flight have ended the downloader calls <see cref="OnError"/> once and
/// then fails. Every callback and status change comes on the main thread, in the per-frame work.
/// </summary>
public sealed class BundleDownloader : PackageOperation
{
    private readonly PackageCache _cache;
    private readonly IReadOnlyList<ManifestBundle> _files;
    private readonly Uri[] _servers;
    private readonly TimeSpan _timeout;
    private readonly ConcurrentQueue<ManifestBundle> _waiting;
    private readonly ISet<string> _activeTemps;
    private long _receivedBytes;
    private int _running;
    private int _stopping;
    private (string FileName, string Error)? _firstFailure;
    private (int Count, long Bytes) _reported;

    internal BundleDownloader(PackageCache cache, IReadOnlyList<ManifestBundle> files, Uri[] servers, int maxConcurrent, int retryCount, TimeSpan timeout, ISet<string> activeTemps)
    {
        _cache = cache;
        _files = files;
        _servers = servers;
        _timeout = timeout;
        _activeTemps = activeTemps;
        _waiting = new ConcurrentQueue<ManifestBundle>(files);
        MaxConcurrent = Math.Max(1, maxConcurrent);
        RetryCount = Math.Max(0, retryCount);
        TotalCount = files.Count;
        TotalBytes = files.Sum(f => f.Size);
    }

    /// <summary>At most this many files download at once. Main thread.</summary>
    public int MaxConcurrent { get; }

    /// <summary>Retries per file after its first failed attempt. Main thread.</summary>
    public int RetryCount { get; }

    /// <summary>Files to download; 0 when nothing is missing. Known from creation. Main thread.</summary>
    public int TotalCount { get; }

    /// <summary>Bytes to download. Known from creation. Main thread.</summary>
    public long TotalBytes { get; }

    /// <summary>Files finished so far. Main thread.</summary>
    public int CurrentCount { get; private set; }

    /// <summary>Bytes received so far; a failed attempt's bytes are taken back. Main thread.</summary>
    public long CurrentBytes { get; private set; }

    /// <summary>The file names to download, in download order. Main thread.</summary>
    public IReadOnlyList<string> FileNames => [.. _files.Select(f => f.FileName)];

    /// <summary>Called whenever the finished files or the received bytes have changed; setting it replaces the last one. Main thread.</summary>
    public DownloadProgressCallback? OnProgress { get; set; }

    /// <summary>Called once when the download fails, before the downloader counts as failed; setting it replaces the last one. Main thread.</summary>
    public DownloadErrorCallback? OnError { get; set; }

    /// <summary>Starts the downloads; asking again has no effect. Main thread.</summary>
    public void Begin() => Start();

    // True once a file has failed for good: no file or retry starts after this. Any thread.
    internal bool IsStopping => Volatile.Read(ref _stopping) != 0;

    private protected override void OnStart()
    {
        // Workers take the next file themselves as soon as one ends, so no slot waits for a frame.
        _running = Math.Min(MaxConcurrent, _waiting.Count);
        for (var i = 0; i < _running; i++)
        {
            StartWorker();
        }
    }

    private protected override void OnFrame()
    {
        CurrentBytes = Interlocked.Read(ref _receivedBytes);
        if (_reported != (CurrentCount, CurrentBytes))
        {
            _reported = (CurrentCount, CurrentBytes);
            if (OnProgress is { } progress)
            {
                RunCallback(() => progress(TotalCount, CurrentCount, TotalBytes, CurrentBytes));
            }
        }

        Progress = TotalBytes > 0 ? (float)CurrentBytes / TotalBytes : TotalCount > 0 ? (float)CurrentCount / TotalCount : 0;
        if (_running > 0)
        {
            return;
        }

        if (_firstFailure is { } failure)
        {
            // The error goes out before the status, so a task waiting on the downloader sees the failure after the call.
            if (OnError is { } report)
            {
                RunCallback(() => report(failure.FileName, failure.Error));
            }
            Fail($"{failure.FileName}: {failure.Error}");
        }
        else
        {
            Succeed();
        }
    }

    private void StartWorker()
    {
        var shutdown = AssetPackageManager.ShutdownToken;
        AssetPackageManager.TrackBackground(Task.Run(async () =>
        {
            try
            {
                while (!shutdown.IsCancellationRequested && Volatile.Read(ref _stopping) == 0 && _waiting.TryDequeue(out var file))
                {
                    var error = await DownloadWithRetriesAsync(file, shutdown).ConfigureAwait(false);
                    if (shutdown.IsCancellationRequested)
                    {
                        return;
                    }

                    if (error is null)
                    {
                        Post(() => CurrentCount++);
                    }
                    else if (Interlocked.Exchange(ref _stopping, 1) == 0)
                    {
                        _firstFailure = (file.FileName, error);
                    }
                }
            }
            finally
            {
                // Whatever ends a worker, the downloader learns of it, so it can never wait forever.
                Post(() => _running--);
            }
        }));
    }

    /// <summary>Runs a file's attempts; null when it arrived, else its last error. Background thread.</summary>
    private async Task<string?> DownloadWithRetriesAsync(ManifestBundle file, CancellationToken shutdown)
    {
        var lastError = "not attempted";
        for (var attempt = 0; attempt <= RetryCount; attempt++)
        {
            // A retry is a new start: none once another file has failed for good.
            if (attempt > 0 && Volatile.Read(ref _stopping) != 0)
            {
                break;
            }

            var server = _servers[attempt % _servers.Length];
            long attemptBytes = 0;
            string? temp = null;
            try
            {
                temp = _cache.NewTempPath(file.FileName);
                lock (_activeTemps)
                {
                    _activeTemps.Add(temp);
                }

                await PackageHttp.DownloadBundleAsync(PackageHttp.FileUrl(server, file.FileName), file, temp, _timeout, n =>
                {
                    attemptBytes += n;
                    Interlocked.Add(ref _receivedBytes, n);
                }, shutdown).ConfigureAwait(false);
                Directory.CreateDirectory(_cache.BundlesFolder);
                File.Move(temp, _cache.BundlePath(file.FileName), overwrite: true);
                return null;
            }
            catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
            {
                return "cancelled";
            }
            catch (Exception ex)
            {
                lastError = ex is PackageException or IOException or UnauthorizedAccessException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
                Interlocked.Add(ref _receivedBytes, -attemptBytes);
                if (temp is not null)
                {
                    PackageCache.TryDelete(temp);
                }
            }
            finally
            {
                if (temp is not null)
                {
                    lock (_activeTemps)
                    {
                        _activeTemps.Remove(temp);
                    }
                }
            }
        }

        return lastError;
    }
}
