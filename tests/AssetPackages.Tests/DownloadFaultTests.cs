/*
 * Drives the downloader against a local server that misbehaves on chosen files, and checks
 * retries, error reports, the limit on parallel downloads and what ends up in the cache. Each test
 * builds and updates a package first, because the manifest must be in force before a downloader
 * can list files, and only then injects faults or stops the server. Frames.RunUntil and
 * Frames.RunUntilDone pump the work from the test thread, so callbacks and conditions are seen
 * there. Request counts kept by the server show which files were started and how often.
 */
using AssetPackages.Tests.Support;

namespace AssetPackages.Tests;

public sealed class DownloadFaultTests : ServedWorld
{

    [Theory]
    [InlineData(Fault.ResetMidBody, "")]
    [InlineData(Fault.Status500, "HTTP 500")]
    [InlineData(Fault.Status404, "HTTP 404")]
    [InlineData(Fault.TruncatedBody, "")]
    [InlineData(Fault.WrongBytes, "SHA-256")]
    [InlineData(Fault.StallMidBody, "no data for 0.3 s")]
    public void A_file_that_keeps_failing_is_retried_then_reported_once_and_only_verified_files_are_cached(Fault fault, string error)
    {
        var build = World.Build("v1", TestWorld.PlainBundles(6));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var bad = Path.GetFileName(build.BundleFiles[2]);
        // Without a times argument the fault hits every attempt, until ClearFaults is called
        // further down.
        Server.Inject(bad, fault);

        // One at a time, so which files had started when the bad one failed for good is exact.
        var downloader = package.CreateDownloader(1, 2, 0.3);
        var errors = new List<(string File, string Error)>();
        var statusAtError = OperationStatus.None;
        // The status is captured inside the callback because it changes afterwards: the error
        // arrives while the operation is still Processing, and Failed is set later.
        downloader.OnError = (f, e) =>
        {
            errors.Add((f, e));
            statusAtError = downloader.Status;
        };
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var (file, text) = Assert.Single(errors);
        Assert.Equal(bad, file);
        Assert.Contains(error, text);
        Assert.Equal(OperationStatus.Processing, statusAtError);
        // One first attempt plus the two retries passed to CreateDownloader make three requests.
        Assert.Equal(3, Server.RequestsFor(bad));

        // The files after the failing one never started; only verified files sit in the cache.
        Assert.All(build.BundleFiles.Skip(3), f => Assert.Equal(0, Server.RequestsFor(Path.GetFileName(f))));
        AssertCacheHoldsOnlyVerifiedFiles(build);
        // Each failed attempt must also clear away its partial file.
        Assert.Empty(Directory.GetFiles(Path.Combine(World.CacheFolder, "temp")));

        // A new downloader lists only what is still missing, and succeeds once the server is well.
        Server.ClearFaults();
        var cached = Directory.GetFiles(World.CacheBundles).Select(Path.GetFileName).ToHashSet();
        var next = package.CreateDownloader(10, 3, 0.3);
        // The order is compared too, so the new list has to keep the build order. With bundles 0
        // and 1 cached, it holds bundles 2 to 5.
        Assert.Equal(build.BundleFiles.Select(Path.GetFileName).Where(f => !cached.Contains(f)), next.FileNames);
        next.Begin();
        Frames.RunUntilDone(next);
        Assert.Equal(OperationStatus.Succeeded, next.Status);
        Assert.Equal(6, Directory.GetFiles(World.CacheBundles).Length);
    }

    [Fact]
    public void A_file_that_fails_once_succeeds_on_its_retry_without_any_error()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(3));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var flaky = Path.GetFileName(build.BundleFiles[1]);
        // The fault is used up by the first request, so the retry gets a good answer.
        Server.Inject(flaky, Fault.ResetMidBody, times: 1);

        var downloader = package.CreateDownloader(10, 3, 1);
        var errors = 0;
        var reports = new List<long>();
        downloader.OnError = (_, _) => errors++;
        downloader.OnProgress = (_, _, _, bytes) => reports.Add(bytes);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(0, errors);
        Assert.Equal(2, Server.RequestsFor(flaky));
        // The bytes of the broken attempt must not be counted on top of the retry, or the last
        // report would exceed the total.
        Assert.Equal(downloader.TotalBytes, reports[^1]);
        Assert.All(reports, b => Assert.InRange(b, 0, downloader.TotalBytes));
    }

    [Fact]
    public void A_dead_server_fails_every_attempt_of_the_first_file()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(4));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        // The server goes down only after the update, since the downloader needs the manifest to
        // know its files.
        Server.Dispose();

        var downloader = package.CreateDownloader(1, 3, 0.5);
        var errors = new List<string>();
        downloader.OnError = (f, _) => errors.Add(f);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // With one download at a time, the first bundle uses up its attempts and stops the run, so
        // it is reported once and no other bundle is.
        Assert.Equal([Path.GetFileName(build.BundleFiles[0])], errors);
        Assert.False(Directory.Exists(World.CacheBundles) && Directory.GetFiles(World.CacheBundles).Length > 0);
    }

    [Fact]
    public void Files_in_flight_when_another_fails_for_good_still_finish()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(6));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var names = build.BundleFiles.Select(Path.GetFileName).ToList();
        // Held faults answer only when the test releases them, which makes the order of events
        // below exact instead of dependent on timing.
        Server.Inject(names[0]!, Fault.HeldStatus404);
        Server.Inject(names[1]!, Fault.HoldMidBody);
        Server.Inject(names[2]!, Fault.HoldMidBody);

        // Three at once: once all three are asked for, the first fails for good (no retries) while
        // the other two are held mid-body; once released they end, and nothing new starts.
        var downloader = package.CreateDownloader(3, 0, 30);
        var errors = new List<string>();
        downloader.OnError = (f, _) => errors.Add(f);
        downloader.Begin();
        // Both other files must have been requested before the 404 is released, otherwise the
        // failure could stop the downloader before they start.
        Frames.RunUntil(() => Server.RequestsFor(names[1]!) == 1 && Server.RequestsFor(names[2]!) == 1);
        Server.ReleaseNotFound();
        Frames.RunUntil(() => downloader.IsStopping);
        // IsStopping turns true as soon as the file has failed for good, but the error is held
        // back until the files in flight have ended.
        Assert.Empty(errors);
        Server.ReleaseHeld();
        Frames.RunUntilDone(downloader);

        Assert.Equal([names[0]!], errors);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // The two held files end up under their final names, so a failed run still keeps the work
        // it completed.
        Assert.True(File.Exists(Path.Combine(World.CacheBundles, names[1]!)));
        Assert.True(File.Exists(Path.Combine(World.CacheBundles, names[2]!)));
        Assert.All(names.Skip(3), n => Assert.Equal(0, Server.RequestsFor(n!)));
    }

    [Fact]
    public void No_more_files_than_the_limit_download_at_once()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(8));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        foreach (var file in build.BundleFiles)
        {
            // Stalling every file keeps all slots occupied for up to 30 s, so no slot is freed
            // while the test counts requests.
            Server.Inject(Path.GetFileName(file), Fault.StallMidBody);
        }

        var downloader = package.CreateDownloader(3, 0, 30);
        downloader.Begin();
        // The server has also logged the version and manifest requests, so only paths ending in
        // .bundle are counted.
        Frames.RunUntil(() => Server.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)) == 3);
        Frames.RunUntil(() => true);
        // Reaching three requests does not prove that a fourth will not follow, so the downloader
        // gets 50 more frames in which it could start one.
        for (var i = 0; i < 50; i++)
        {
            AssetPackageManager.RunFrameWork();
        }

        Assert.Equal(3, Server.Requests.Count(r => r.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.False(downloader.IsDone);
    }

    [Fact]
    public void Callbacks_come_on_the_main_thread()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(3));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        // The third bundle fails without a retry after two good ones, so a single run triggers
        // progress, error and completion callbacks.
        Server.Inject(Path.GetFileName(build.BundleFiles[2]), Fault.Status500);
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var downloader = package.CreateDownloader(1, 0, 1);
        downloader.OnProgress = (_, _, _, _) => threads.Add(Environment.CurrentManagedThreadId);
        downloader.OnError = (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        downloader.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        // Assert.All passes on an empty list, so this count makes sure that callbacks were really
        // recorded.
        Assert.True(threads.Count >= 3);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    /// <summary>
    /// Compares each cached file byte by byte with the build output of the same name. A name the
    /// build does not know fails the dictionary lookup, and a missing cache folder counts as empty.
    /// </summary>
    private void AssertCacheHoldsOnlyVerifiedFiles(Morvane.Pack.PackBuildResult build)
    {
        var expected = build.BundleFiles.ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);
        foreach (var cached in Directory.Exists(World.CacheBundles) ? Directory.GetFiles(World.CacheBundles) : [])
        {
            Assert.Equal(expected[Path.GetFileName(cached)], File.ReadAllBytes(cached));
        }
    }
}
