using System.Text;
using AssetPackages.Bundles;
using AssetPackages.Caching;
using AssetPackages.Content;
using AssetPackages.Manifests;
using AssetPackages.Networking;
using Velk.Logging;

namespace AssetPackages;

/// <summary>
/// One named asset package: its play mode, the manifest in force, its cache, and loading by
/// location. Made by <see cref="AssetPackageManager.AddPackage"/>. Main thread unless a member
/// says otherwise.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _activeTemps = new(StringComparer.Ordinal);
    private PackageParameters? _parameters;
    private Uri[] _servers = [];
    private PackageManifest? _manifest;
    private Dictionary<string, DescribedAsset>? _simulated;

    internal AssetPackage(string name)
    {
        Name = name;
        Cache = new PackageCache(AssetPackageSettings.CacheFolderFor(name), name);
    }

    /// <summary>The package name. Any thread.</summary>
    public string Name { get; }

    /// <summary>The play mode of the last successful initialisation; none before. Main thread.</summary>
    public PlayMode? PlayMode => _parameters?.PlayMode;

    /// <summary>True once an initialisation has succeeded. Main thread.</summary>
    public bool IsInitialized => _parameters is not null;

    /// <summary>The version of the manifest in force; none when there is none yet. Main thread.</summary>
    public string? ManifestVersion => _manifest?.Version;

    /// <summary>The folder of this package's cache. Any thread.</summary>
    public string CacheFolder => Cache.Root;

    internal PackageCache Cache { get; }

    /// <summary>
    /// Starts the initialisation with the record of a play mode. Host mode needs no network: it
    /// takes the saved manifest from the cache, else the built-in one, else none until a manifest
    /// update; a dead server shows up later in the version request. Offline mode reads the
    /// built-in manifest; editor simulation reads the simulated manifest. Main thread.
    /// </summary>
    /// <param name="parameters">The record of the play mode.</param>
    /// <returns>The operation, already under way.</returns>
    public PackageInitialization Initialize(PackageParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var operation = new PackageInitialization(_ => Task.FromResult(InitializeInBackground(parameters)));
        operation.Start();
        return operation;
    }

    /// <summary>
    /// Asks the host server for the package version it offers: the version file, with a
    /// cache-busting query value when <paramref name="timeStamp"/> is set, default server first,
    /// then the fallback. Offline mode gives the built-in version and editor simulation its own,
    /// without network. Main thread.
    /// </summary>
    /// <param name="timeStamp">Add a time stamp to the request so no cache answers it.</param>
    /// <param name="timeoutSeconds">How long each server may take.</param>
    /// <returns>The operation, already under way.</returns>
    public VersionRequest RequestRemoteVersion(bool timeStamp, double timeoutSeconds)
    {
        RequireInitialized();
        var timeout = Seconds(timeoutSeconds);
        var mode = PlayMode;
        var local = _manifest?.Version ?? "simulation";
        var servers = _servers;
        var operation = new VersionRequest(mode == AssetPackages.PlayMode.Host
            ? shutdown => FetchVersionAsync(servers, timeStamp, timeout, shutdown)
            : _ => Task.FromResult(local));
        operation.Start();
        return operation;
    }

    /// <summary>
    /// Brings the manifest to a version: from the cache when that version's signed manifest is
    /// there, else from the host server. The new manifest's signature and entries are checked; on
    /// any fault the manifest in force stays. With <paramref name="saveVersion"/> the version is
    /// saved in the cache once the manifest is in place. In offline and editor simulation there is
    /// nothing to fetch. Main thread.
    /// </summary>
    /// <param name="version">The version, as the version request found it.</param>
    /// <param name="saveVersion">Save the version in the cache, so the next start uses it.</param>
    /// <param name="timeoutSeconds">How long each server may take.</param>
    /// <returns>The operation, already under way.</returns>
    public ManifestUpdate UpdateManifest(string version, bool saveVersion, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(version);
        RequireInitialized();
        var timeout = Seconds(timeoutSeconds);
        var servers = _servers;
        var current = _manifest;
        var operation = new ManifestUpdate(PlayMode == AssetPackages.PlayMode.Host
            ? shutdown => FetchManifestAsync(servers, version, saveVersion, current, timeout, shutdown)
            : _ => Task.FromResult<Action>(() => { }));
        operation.Start();
        return operation;
    }

    /// <summary>
    /// Makes a downloader of every bundle of the current manifest that is neither cached nor
    /// built in (the built-in query is asked for each uncached bundle). In editor simulation and
    /// offline mode it lists nothing. It starts on <see cref="BundleDownloader.Begin"/>. Main thread.
    /// </summary>
    /// <param name="maxConcurrent">At most this many files at once.</param>
    /// <param name="retryCount">Retries per file after its first failed attempt.</param>
    /// <param name="timeoutSeconds">The longest time a file may go without receiving a byte.</param>
    /// <returns>The downloader, not yet begun.</returns>
    public BundleDownloader CreateDownloader(int maxConcurrent, int retryCount, double timeoutSeconds = 60)
    {
        RequireInitialized();
        var missing = new List<ManifestBundle>();
        if (PlayMode == AssetPackages.PlayMode.Host && _manifest is not null)
        {
            var query = (_parameters as HostParameters)?.BuiltinFileQuery;
            foreach (var bundle in _manifest.Bundles)
            {
                if (!Cache.HasBundle(bundle) && query?.QueryStreamingAssets(bundle.FileName) != true)
                {
                    missing.Add(bundle);
                }
            }
        }

        return new BundleDownloader(Cache, missing, _servers, maxConcurrent, retryCount, Seconds(timeoutSeconds), _activeTemps);
    }

    /// <summary>
    /// Starts removing the cached bundle files and manifests that the current manifest no longer
    /// lists, and stale temporary files. Without a manifest only temporary files go. Main thread.
    /// </summary>
    /// <returns>The operation, already under way.</returns>
    public CacheCleanup ClearUnlistedCacheFiles()
    {
        var keepBundles = _manifest?.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var keepManifest = _manifest is null ? null : PackageCache.ManifestFileName(Name, _manifest.Version);
        var operation = new CacheCleanup(_ => Task.FromResult(RemoveUnlisted(keepBundles, keepManifest)));
        operation.Start();
        return operation;
    }

    /// <summary>Loads a raw-bytes asset by location, at once. A missing asset gives a handle without one, and an error line. Main thread.</summary>
    /// <param name="location">The asset's location.</param>
    /// <returns>The handle.</returns>
    public AssetHandle LoadRawFile(string location) => Load(location, AssetKind.Raw);

    /// <summary>Loads a template asset by location, at once. A missing asset gives a handle without one, and an error line. Main thread.</summary>
    /// <param name="location">The asset's location.</param>
    /// <returns>The handle.</returns>
    public AssetHandle LoadTemplate(string location) => Load(location, AssetKind.Template);

    internal void UnloadAll()
    {
        foreach (var bundle in _bundles.Values.ToList())
        {
            bundle.Unload();
        }
    }

    private static TimeSpan Seconds(double seconds) =>
        seconds > 0 && double.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds) : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a timeout must be a positive number of seconds");

    private void RequireInitialized()
    {
        if (_parameters is null)
        {
            throw new InvalidOperationException($"asset package \"{Name}\" is not initialised");
        }
    }

    /// <summary>The background half of the initialisation; gives what the main thread then applies.</summary>
    private Action InitializeInBackground(PackageParameters parameters)
    {
        switch (parameters)
        {
            case EditorSimulationParameters simulation:
                {
                    var path = simulation.SimulatedManifestPath ?? throw new PackageException("no simulated manifest path is set");
                    var manifest = SimulatedManifest.Read(path);
                    if (manifest.PackageName != Name)
                    {
                        throw new PackageException($"the simulated manifest is for the package \"{manifest.PackageName}\", not \"{Name}\"");
                    }

                    var byLocation = new Dictionary<string, DescribedAsset>(StringComparer.Ordinal);
                    foreach (var asset in manifest.Assets)
                    {
                        byLocation[parameters.LowerCaseLocations ? asset.Location.ToLowerInvariant() : asset.Location] = asset;
                    }

                    return () => Apply(parameters, [], null, byLocation);
                }

            case OfflineParameters:
                {
                    var manifest = ReadBuiltinManifest() ?? throw new PackageException($"no built-in version file \"{PackageCache.VersionFileName(Name)}\" in \"{AssetPackageSettings.BuiltinFolder}\"");
                    return () => Apply(parameters, [], manifest, null);
                }

            case HostParameters host:
                {
                    var primary = PackageHttp.CheckServer(host.DefaultHostServer, "default host server");
                    var fallback = host.FallbackHostServer is null ? primary : PackageHttp.CheckServer(host.FallbackHostServer, "fallback host server");
                    Uri[] servers = primary == fallback ? [primary] : [primary, fallback];
                    var manifest = ReadCachedManifest() ?? ReadBuiltinManifestQuietly();
                    return () => Apply(parameters, servers, manifest, null);
                }

            default:
                throw new PackageException($"unknown parameter record {parameters.GetType().Name}");
        }
    }

    private void Apply(PackageParameters parameters, Uri[] servers, PackageManifest? manifest, Dictionary<string, DescribedAsset>? simulated)
    {
        _parameters = parameters;
        _servers = servers;
        _manifest = manifest;
        _simulated = simulated;
    }

    private PackageManifest CheckIdentity(PackageManifest manifest, string version, string source)
    {
        if (manifest.PackageName != Name || manifest.Version != version)
        {
            throw new PackageException($"{source} is for package \"{manifest.PackageName}\" version \"{manifest.Version}\", not \"{Name}\" version \"{version}\"");
        }

        return manifest;
    }

    private PackageManifest? ReadCachedManifest()
    {
        var version = Cache.ReadSavedVersion();
        var path = version is null ? null : Cache.ManifestPath(version);
        if (path is null || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return CheckIdentity(SignedManifest.Open(File.ReadAllBytes(path)), version!, "the cached manifest");
        }
        catch (PackageException ex)
        {
            Log.Warning($"asset package \"{Name}\": the cached manifest of version {version} is not used: {ex.Message}");
            return null;
        }
    }

    private PackageManifest? ReadBuiltinManifest()
    {
        var versionPath = Path.Combine(AssetPackageSettings.BuiltinFolder, PackageCache.VersionFileName(Name));
        if (!File.Exists(versionPath))
        {
            return null;
        }

        var version = ReadVersionText(File.ReadAllBytes(versionPath), versionPath);
        var manifestPath = Path.Combine(AssetPackageSettings.BuiltinFolder, PackageCache.ManifestFileName(Name, version));
        if (!File.Exists(manifestPath))
        {
            throw new PackageException($"the built-in manifest \"{manifestPath}\" is missing");
        }

        return CheckIdentity(SignedManifest.Open(File.ReadAllBytes(manifestPath)), version, "the built-in manifest");
    }

    private PackageManifest? ReadBuiltinManifestQuietly()
    {
        try
        {
            return ReadBuiltinManifest();
        }
        catch (PackageException ex)
        {
            Log.Warning($"asset package \"{Name}\": the built-in manifest is not used: {ex.Message}");
            return null;
        }
    }

    /// <summary>A version file's text: capped, UTF-8, trimmed, and a safe version, or a clear error.</summary>
    private static string ReadVersionText(byte[] bytes, string source)
    {
        if (bytes.Length > AssetPackageSettings.MaxVersionFileBytes)
        {
            throw new PackageException($"version file {source} is {bytes.Length} bytes, over the limit of {AssetPackageSettings.MaxVersionFileBytes}");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Trim();
        }
        catch (DecoderFallbackException)
        {
            throw new PackageException($"version file {source} is not UTF-8 text");
        }

        if (!NameRules.IsSafeVersion(text))
        {
            throw new PackageException($"version file {source} holds no valid version (letters, digits, '_', '-', '.'; at most {NameRules.MaxVersionLength})");
        }

        return text;
    }

    /// <summary>Runs a request against each server in turn until one succeeds; the last error otherwise. Background.</summary>
    private static async Task<T> FromServersAsync<T>(Uri[] servers, Func<Uri, Task<T>> request)
    {
        PackageException? last = null;
        foreach (var server in servers)
        {
            try
            {
                return await request(server).ConfigureAwait(false);
            }
            catch (PackageException ex)
            {
                last = ex;
            }
        }

        throw last ?? new PackageException("no host server is set");
    }

    private Task<string> FetchVersionAsync(Uri[] servers, bool timeStamp, TimeSpan timeout, CancellationToken shutdown) =>
        FromServersAsync(servers, async server =>
        {
            var url = PackageHttp.FileUrl(server, PackageCache.VersionFileName(Name), timeStamp ? $"t={DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}" : null);
            var bytes = await PackageHttp.GetSmallFileAsync(url, AssetPackageSettings.MaxVersionFileBytes, timeout, shutdown).ConfigureAwait(false);
            return ReadVersionText(bytes, url.ToString());
        });

    private async Task<Action> FetchManifestAsync(Uri[] servers, string version, bool saveVersion, PackageManifest? current, TimeSpan timeout, CancellationToken shutdown)
    {
        if (!NameRules.IsSafeVersion(version))
        {
            throw new PackageException($"\"{version}\" is not a valid package version");
        }

        var manifest = current?.Version == version ? current : null;
        var cachedPath = Cache.ManifestPath(version);
        if (manifest is null && File.Exists(cachedPath))
        {
            try
            {
                manifest = CheckIdentity(SignedManifest.Open(File.ReadAllBytes(cachedPath)), version, "the cached manifest");
            }
            catch (PackageException)
            {
                manifest = null;
            }
        }

        if (manifest is null)
        {
            manifest = await FromServersAsync(servers, async server =>
            {
                var url = PackageHttp.FileUrl(server, PackageCache.ManifestFileName(Name, version));
                var bytes = await PackageHttp.GetSmallFileAsync(url, AssetPackageSettings.MaxManifestBytes, timeout, shutdown).ConfigureAwait(false);
                PackageManifest fetched;
                try
                {
                    fetched = CheckIdentity(SignedManifest.Open(bytes), version, $"manifest {url}");
                }
                catch (PackageException ex)
                {
                    throw new PackageException($"manifest {url} is refused: {ex.Message}");
                }

                Cache.WriteAtomically(cachedPath, bytes);
                return fetched;
            }).ConfigureAwait(false);
        }

        if (saveVersion)
        {
            Cache.WriteAtomically(Cache.VersionFile, Encoding.UTF8.GetBytes(version));
        }

        return () => _manifest = manifest;
    }

    private int RemoveUnlisted(HashSet<string>? keepBundles, string? keepManifest)
    {
        var removed = 0;
        void Sweep(string folder, Func<string, bool> keep)
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var path in Directory.EnumerateFiles(folder))
            {
                if (!keep(path))
                {
                    PackageCache.TryDelete(path);
                    removed += File.Exists(path) ? 0 : 1;
                }
            }
        }

        if (keepBundles is not null)
        {
            Sweep(Cache.BundlesFolder, path => keepBundles.Contains(Path.GetFileName(path)));
            Sweep(Cache.ManifestsFolder, path => Path.GetFileName(path) == keepManifest);
        }

        Sweep(Cache.TempFolder, path =>
        {
            lock (_activeTemps)
            {
                return _activeTemps.Contains(path);
            }
        });
        return removed;
    }

    private AssetHandle Load(string location, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(location);
        RequireInitialized();
        var lower = _parameters!.LowerCaseLocations;
        if (_simulated is not null)
        {
            if (!_simulated.TryGetValue(lower ? location.ToLowerInvariant() : location, out var source))
            {
                return Missing(location, "no asset at that location");
            }

            if (source.Kind != kind)
            {
                return Missing(location, $"it is a {source.Kind.ToName()} asset, not a {kind.ToName()} asset");
            }

            try
            {
                return new AssetHandle(location, File.ReadAllBytes(source.SourcePath), kind == AssetKind.Template, null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Missing(location, $"its source file cannot be read: {ex.Message}");
            }
        }

        if (_manifest is null || !_manifest.TryFind(location, lower, out var bundle, out var asset))
        {
            return Missing(location, "no asset at that location");
        }

        if (asset.Kind != kind)
        {
            return Missing(location, $"it is a {asset.Kind.ToName()} asset, not a {kind.ToName()} asset");
        }

        try
        {
            var loaded = GetOrLoadBundle(bundle);
            var content = loaded.Reader.ReadAsset(asset.Location);
            loaded.Hold();
            return new AssetHandle(location, content, kind == AssetKind.Template, loaded);
        }
        catch (Exception ex)
        {
            // The decryption service is the caller's code: whatever it raises fails this load only.
            if (_bundles.TryGetValue(bundle.Name, out var open))
            {
                open.UnloadIfUnheld();
            }

            var why = ex is PackageException or IOException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}";
            return Missing(location, $"bundle \"{bundle.Name}\" cannot be loaded: {why}");
        }
    }

    private AssetHandle Missing(string location, string why)
    {
        Log.Error($"asset package \"{Name}\": cannot load \"{location}\": {why}");
        return new AssetHandle(location, null, false, null);
    }

    private LoadedBundle GetOrLoadBundle(ManifestBundle bundle)
    {
        if (_bundles.TryGetValue(bundle.Name, out var loaded))
        {
            return loaded;
        }

        var path = BundlePath(bundle);
        if (PackageCache.CheckFile(path, bundle) is { } fault)
        {
            if (path == Cache.BundlePath(bundle.FileName))
            {
                // A damaged cache file is dropped, so the next downloader fetches it again.
                PackageCache.TryDelete(path);
            }

            throw new PackageException($"file \"{path}\" fails its check: {fault}");
        }

        var info = new BundleFileInfo(bundle.Name, path);
        var service = _parameters!.DecryptionService;
        IDecryptionService Service() => service ?? throw new PackageException($"its load method is {bundle.LoadMethod.ToName()} and no decryption service is set");
        Stream stream = bundle.LoadMethod switch
        {
            LoadMethod.Plain => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read),
            LoadMethod.Offset => OffsetStream(path, Service().LoadFromFileOffset(info)),
            LoadMethod.Stream => ServiceStream(Service(), info),
            _ => new MemoryStream(MemoryBytes(Service(), info), writable: false),
        };

        BundleReader reader;
        try
        {
            reader = new BundleReader(stream, bundle.Name);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        loaded = new LoadedBundle(bundle.Name, reader, b => _bundles.Remove(b.Name));
        _bundles.Add(bundle.Name, loaded);
        return loaded;
    }

    private static Stream OffsetStream(string path, ulong offset)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return new WindowStream(file, checked((long)offset), 0);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static Stream ServiceStream(IDecryptionService service, BundleFileInfo info)
    {
        var stream = service.LoadFromStream(info) ?? throw new PackageException("the decryption service gave no stream");
        try
        {
            if (!stream.CanRead || !stream.CanSeek)
            {
                throw new PackageException("the decryption service's stream cannot be read and sought");
            }

            return new WindowStream(stream, 0, checked((int)Math.Min(service.GetManagedReadBufferSize(), int.MaxValue)));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static byte[] MemoryBytes(IDecryptionService service, BundleFileInfo info)
    {
        try
        {
            return service.LoadFromMemory(info) ?? throw new PackageException("the decryption service gave no bytes");
        }
        catch (NotImplementedException ex)
        {
            throw new PackageException($"its load method is memory, which the decryption service does not support ({ex.Message})");
        }
    }

    /// <summary>Where a bundle is read from: the cache, else the built-in folder when it ships built in.</summary>
    private string BundlePath(ManifestBundle bundle)
    {
        var cached = Cache.BundlePath(bundle.FileName);
        if (PlayMode == AssetPackages.PlayMode.Host && File.Exists(cached))
        {
            return cached;
        }

        var builtin = Path.Combine(AssetPackageSettings.BuiltinFolder, bundle.FileName);
        var shipped = PlayMode == AssetPackages.PlayMode.Offline
            || (_parameters as HostParameters)?.BuiltinFileQuery?.QueryStreamingAssets(bundle.FileName) == true;
        if (shipped && File.Exists(builtin))
        {
            return builtin;
        }

        throw new PackageException($"its file \"{bundle.FileName}\" is neither downloaded nor built in");
    }
}
