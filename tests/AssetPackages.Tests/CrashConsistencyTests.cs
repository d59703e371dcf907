/*
 * Checks that a cache left in a broken state by an interruption or by damage never yields a wrong
 * asset or version. Each test builds a package and updates it from the local server, then spoils
 * the cache with a stalled download, a planted file or a flipped bit, and asks what the package
 * still accepts. World.Restart followed by a second World.HostPackage plays the part of a new
 * process on the same cache folder. The damaged-file test keeps its package, so there the load
 * itself has to notice.
 */
using AssetPackages.Tests.Support;

namespace AssetPackages.Tests;

public sealed class CrashConsistencyTests : ServedWorld
{

    private string TempFolder => Path.Combine(World.CacheFolder, "temp");

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(4096)]
    [InlineData(70000)]
    [InlineData(99999)]
    public void A_download_cut_off_mid_file_is_never_served_and_is_fetched_again(long cutAt)
    {
        // The asset holds 100,000 bytes, so even the largest cut, at 99,999, comes before the
        // content is complete.
        var build = World.Build("v1", [new TestBundle("big", "plain", ("big", "raw", TestWorld.Content("big", 100_000)))]);
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var file = Path.GetFileName(build.BundleFiles[0]);
        Server.StallAfterBytes = cutAt;
        Server.Inject(file, Fault.StallMidBody, times: 1);

        var downloader = package.CreateDownloader(10, 3, 30);
        downloader.Begin();
        // Waiting for the exact length on disk fixes the moment of the restart. The 30 s timeout
        // given to the downloader keeps the stall from being reported as a failure first.
        Frames.RunUntil(() => Directory.Exists(TempFolder) && Directory.GetFiles(TempFolder).Any(f => new FileInfo(f).Length == cutAt));

        // The writer is cancelled mid-file, as a crash would stop it, and a new manager starts on the same cache.
        World.Restart();
        // The partial file outlives the restart, so the checks below run with it present.
        Assert.Single(Directory.GetFiles(TempFolder));
        var restarted = World.HostPackage(Server.Url);
        Assert.Equal("v1", restarted.ManifestVersion);

        var handle = restarted.LoadRawFile("big");
        Assert.False(handle.HasAsset);
        Assert.Contains(World.LogCapture.Texts, t => t.Contains("cannot load \"big\"") && t.Contains("neither downloaded nor built in"));
        var next = restarted.CreateDownloader(10, 3, 30);
        // The bundle is listed by its final name, since a partial file in temp does not count
        // towards the cache.
        Assert.Equal([file], next.FileNames);
        next.Begin();
        Frames.RunUntilDone(next);
        Assert.Equal(OperationStatus.Succeeded, next.Status);
        Assert.Equal(TestWorld.Content("big", 100_000), restarted.LoadRawFile("big").Bytes);

        var cleanup = restarted.ClearUnlistedCacheFiles();
        Frames.RunUntilDone(cleanup);
        Assert.Empty(Directory.GetFiles(TempFolder));
    }

    [Fact]
    public void A_whole_file_left_in_temp_before_its_rename_does_not_count_as_cached()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(2));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        Directory.CreateDirectory(TempFolder);
        var file = Path.GetFileName(build.BundleFiles[0]);
        // The copy is complete and correct, so only its folder and its .part name can keep it from
        // counting as cached.
        File.Copy(build.BundleFiles[0], Path.Combine(TempFolder, file + ".0123.part"));
        World.Restart();

        var restarted = World.HostPackage(Server.Url);

        Assert.Contains(file, restarted.CreateDownloader(10, 3).FileNames);
        Assert.False(restarted.LoadRawFile("asset0").HasAsset);
    }

    [Fact]
    public void A_damaged_file_under_a_real_name_is_refused_by_the_load_and_fetched_again()
    {
        var build = World.Build("v1", TestWorld.PlainBundles(2));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        var downloader = package.CreateDownloader(10, 3);
        downloader.Begin();
        Frames.RunUntilDone(downloader);
        var cached = Path.Combine(World.CacheBundles, Path.GetFileName(build.BundleFiles[1]));
        var bytes = File.ReadAllBytes(cached);
        // Flipping one bit of the last byte leaves the length unchanged, so a size check would
        // pass and only the hash can tell.
        bytes[^1] ^= 1;
        File.WriteAllBytes(cached, bytes);

        var handle = package.LoadRawFile("asset1");

        Assert.False(handle.HasAsset);
        Assert.Contains(World.LogCapture.Texts, t => t.Contains("fails its check: SHA-256"));
        // The failed load deletes the file, and that is why a new downloader lists it again.
        Assert.False(File.Exists(cached));
        Assert.Equal([Path.GetFileName(cached)], package.CreateDownloader(10, 3).FileNames);
    }

    [Fact]
    public void A_manifest_write_cut_off_leaves_the_saved_version_in_force()
    {
        World.Build("v1", TestWorld.PlainBundles(2));
        var package = World.HostPackage(Server.Url);
        TestWorld.Update(package);
        // Nothing here creates the temp folder, so the update must have left it in place or this
        // write would throw. The text breaks off inside a property name and cannot be parsed.
        File.WriteAllText(Path.Combine(TempFolder, "DefaultPackage_v2.manifest.77.part"), "{\"format\":1,\"manif");
        World.Restart();

        var restarted = World.HostPackage(Server.Url);

        Assert.Equal("v1", restarted.ManifestVersion);
    }
}
