/*
 * Follows a host-mode package through its life: initialise, request the version, update the
 * manifest, download, load, clean up and start again. TestWorld.Update covers the version and
 * manifest steps, and a downloader created afterwards lists only what is neither cached nor built
 * in. Build results on disk serve as the expected values for names, sizes and bytes. Other tests
 * replace a part of the chain, with a dead or stalling server, a fallback server, a built-in
 * folder or a refused address, and check the resulting status and error text.
 */
using AssetPackages.Tests.Support;

namespace AssetPackages.Tests;

public sealed class HostUpdateTests : ServedWorld
{

    [Fact]
    public void Full_update_downloads_every_bundle_then_a_second_downloader_lists_nothing()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(5));
        var package = World.HostPackage(Server.Url);

        // Initialising alone puts no manifest in force on an empty cache; the version appears only
        // after the update.
        Assert.Null(package.ManifestVersion);
        Assert.Equal("v1", TestWorld.Update(package));
        Assert.Contains(Server.Requests, r => r.StartsWith("/DefaultPackage.version?t=", StringComparison.Ordinal));

        var downloader = package.CreateDownloader(10, 3);
        Assert.Equal(5, downloader.TotalCount);
        // The total is known before the download begins and equals the sizes of the built files.
        Assert.Equal(build.BundleFiles.Sum(f => new FileInfo(f).Length), downloader.TotalBytes);
        var reports = new List<(int, int, long, long)>();
        var errors = new List<string>();
        downloader.OnProgress = (tc, cc, tb, cb) => reports.Add((tc, cc, tb, cb));
        downloader.OnError = (f, e) => errors.Add(f);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Empty(errors);
        Assert.Equal((5, 5, downloader.TotalBytes, downloader.TotalBytes), reports[^1]);
        // Each report is paired with its successor: the finished count may not fall, and two
        // neighbouring reports may not be identical.
        Assert.All(reports.Zip(reports.Skip(1)), p => Assert.True(p.Second.Item2 >= p.First.Item2 && p.Second != p.First));
        // Both sides are sorted because a directory listing has no promised order.
        Assert.Equal(build.BundleFiles.Select(Path.GetFileName).Order(), Directory.GetFiles(World.CacheBundles).Select(Path.GetFileName).Order());

        var handle = package.LoadRawFile("asset3");
        Assert.Equal(TestWorld.Content("3", 6000), handle.Bytes);
        handle.Release();

        // After a restart, the saved version and manifest are used without any network.
        World.Restart();
        Server.Dispose();
        var again = World.HostPackage(FileServer.DeadUrl());
        Assert.Equal("v1", again.ManifestVersion);
        Assert.Equal(0, again.CreateDownloader(10, 3).TotalCount);
        Assert.Equal(TestWorld.Content("3", 6000), again.LoadRawFile("asset3").Bytes);
    }

    [Fact]
    public void A_new_version_downloads_only_the_changed_bundles_and_the_clean_up_removes_the_old_ones()
    {
        var first = World.Build("v1", TestWorld.PlainBundles(8));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var downloader = package.CreateDownloader(10, 3);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        // Bundles b1, b4 and b6 take changed content, while the other five are built from the same
        // input as before.
        var changed = TestWorld.PlainBundles(8).Select(b => b.Name is "b1" or "b4" or "b6" ? TestWorld.PlainBundles(8, "new").Single(n => n.Name == b.Name) : b);
        var second = World.Build("v2", changed);
        Assert.Equal("v2", TestWorld.Update(package));
        var next = package.CreateDownloader(10, 3);
        // Bundle names carry a hash of their content, so unchanged bundles keep their path and
        // drop out here: 8 minus 5 leaves 3.
        var expected = second.BundleFiles.Except(first.BundleFiles).Select(Path.GetFileName).ToList();
        Assert.Equal(3, expected.Count);
        Assert.Equal(expected.Order(), next.FileNames.Order());
        next.Begin();
        Frames.RunUntilDone(next);
        Assert.Equal(OperationStatus.Succeeded, next.Status);
        // One request each over the whole test shows that nothing was fetched twice.
        Assert.All(expected, f => Assert.Equal(1, Server.RequestsFor(f!)));

        var cleanup = package.ClearUnlistedCacheFiles();
        Frames.RunUntilDone(cleanup);
        Assert.Equal(OperationStatus.Succeeded, cleanup.Status);
        Assert.Equal(second.BundleFiles.Select(Path.GetFileName).Order(), Directory.GetFiles(World.CacheBundles).Select(Path.GetFileName).Order());
        // The clean-up also removes the v1 manifest, not just the bundles it named.
        Assert.Equal(["DefaultPackage_v2.manifest"], Directory.GetFiles(Path.Combine(World.CacheFolder, "manifests")).Select(Path.GetFileName));
        Assert.Equal(TestWorld.Content("4new", 7000), package.LoadRawFile("asset4").Bytes);
    }

    [Fact]
    public void Initialisation_needs_no_network_and_a_dead_server_fails_the_version_request()
    {
        var package = World.HostPackage(FileServer.DeadUrl());

        var version = package.RequestRemoteVersion(true, 2);
        Frames.RunUntilDone(version);

        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.Contains("could not be fetched", version.Error);
        // With no manifest in force, a downloader can still be created and is simply empty.
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
    }

    [Theory]
    [InlineData("DefaultPackage.version")]
    [InlineData("DefaultPackage_v1.manifest")]
    public void A_server_that_stalls_past_the_timeout_fails_the_request(string file)
    {
        World.Build("v1", TestWorld.PlainBundles(1));
        var package = World.HostPackage(Server.Url);
        // The server sends three bytes and then goes quiet, so the timeout has to cover the body
        // as well as the start of the answer.
        Server.StallAfterBytes = 3;
        Server.Inject(file, Fault.StallMidBody);

        // The manifest case calls UpdateManifest directly with a known version, so the stalled
        // file is the one each operation asks for.
        PackageOperation operation = file.EndsWith(".version", StringComparison.Ordinal)
            ? package.RequestRemoteVersion(true, 0.3)
            : package.UpdateManifest("v1", true, 0.3);
        Frames.RunUntilDone(operation);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("did not answer within 0.3 s", operation.Error);
        Assert.Null(package.ManifestVersion);
    }

    [Fact]
    public void The_fallback_server_answers_when_the_default_one_is_down()
    {
        World.Build("v1", TestWorld.PlainBundles(2));
        // The first address is the default server and the second the fallback, so every answer
        // below must come from the fallback.
        var package = World.HostPackage(FileServer.DeadUrl(), Server.Url);

        Assert.Equal("v1", TestWorld.Update(package));
        var downloader = package.CreateDownloader(10, 1);
        downloader.Begin();
        Frames.RunUntilDone(downloader);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
    }

    [Fact]
    public void Built_in_bundles_are_not_downloaded_and_load_from_the_built_in_folder()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(4), builtin: true);
        var builtinNames = build.BundleFiles.Take(2).Select(Path.GetFileName).ToHashSet();
        // All four bundles are built in, but the query admits only the first two, so the query's
        // answer decides and not the folder's contents.
        var query = new RecordingQuery(name => builtinNames.Contains(name));
        var package = World.HostPackage(Server.Url, query: query);
        TestWorld.Update(package);

        var downloader = package.CreateDownloader(10, 3);

        Assert.Equal(build.BundleFiles.Skip(2).Select(Path.GetFileName), downloader.FileNames);
        // The downloader asks once per bundle, in manifest order; a repeated question would make
        // the lists differ. This is compared before the load below, which may ask again.
        Assert.Equal(build.BundleFiles.Select(Path.GetFileName!), query.Asked);
        Assert.Equal(TestWorld.Content("0", 3000), package.LoadRawFile("asset0").Bytes);
        // Loading a built-in bundle does not copy it into the cache.
        Assert.Empty(Directory.Exists(World.CacheBundles) ? Directory.GetFiles(World.CacheBundles) : []);
    }

    [Theory]
    [InlineData("http://example.invalid/MRVN/PC", "HTTPS is required")]
    [InlineData("ftp://127.0.0.1/x", "must use HTTPS")]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("https://cdn.example.invalid/x?y=1", "must not carry a query")]
    public void Unaccepted_servers_fail_the_initialisation(string server, string error)
    {
        var package = World.NewPackage();
        // The same address goes into both settings, so a good one cannot hide the refusal. The
        // refusal comes as a failed operation, not as an exception.
        var init = package.Initialize(new HostParameters { DefaultHostServer = server, FallbackHostServer = server });
        Frames.RunUntilDone(init);

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(error, init.Error);
        Assert.False(package.IsInitialized);
    }

    [Fact]
    public void Beginning_twice_has_no_effect_and_a_late_completion_handler_runs_at_once()
    {
        World.Build("v1", TestWorld.PlainBundles(3));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var downloader = package.CreateDownloader(10, 3);
        downloader.Begin();
        // This call comes while the download is running, and a third follows after it has ended;
        // neither may start any file again.
        downloader.Begin();
        Frames.RunUntilDone(downloader);
        downloader.Begin();
        Frames.RunUntil(() => true);

        var calls = 0;
        // No frame runs between this line and the check, so the handler must be called during the
        // subscription itself.
        downloader.Completed += _ => calls++;

        Assert.Equal(1, calls);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.All(Directory.GetFiles(World.CacheBundles), f => Assert.Equal(1, Server.RequestsFor(Path.GetFileName(f))));
    }

    /// <summary>
    /// Notes each name before passing it to the given function, so Asked keeps the order and any
    /// repeats.
    /// </summary>
    private sealed class RecordingQuery(Func<string, bool> answer) : IBuiltinFileQuery
    {
        public List<string> Asked { get; } = [];

        public bool QueryStreamingAssets(string fileName)
        {
            Asked.Add(fileName);
            return answer(fileName);
        }
    }
}
