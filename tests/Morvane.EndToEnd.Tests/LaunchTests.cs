using System.Text.Json.Nodes;
using Morvane.EndToEnd.Tests.Support;

namespace Morvane.EndToEnd.Tests;

/// <summary>
/// Whole launches of the built player, headless, against packages built by the tool and served by
/// nginx: what downloads, what the window asks, and what runs.
/// </summary>
public sealed class LaunchTests : IDisposable
{
    private const string Shown = "Lumewing: title screen shown";
    private const string VersionFailed = "[prompt] 更新失败, 请检查网络状态.";
    private const string ManifestFailed = "[prompt] 更新资源列表失败, 请检查网络状态.";
    private const string Ok = "click PatchWindow/UIWindow/MessgeBox/btn_ok";

    private readonly TestPackage _package = new();

    public void Dispose() => _package.Dispose();

    [Fact]
    public void A_cold_cache_downloads_every_bundle_once_and_a_warm_one_downloads_nothing()
    {
        var build = _package.Build();
        using var nginx = NginxServer.Start(_package.ServerRoot);
        var data = _package.NewDataFolder("player");
        var bundles = build.BundleFiles.Select(f => Path.GetFileName(f)).Order().ToList();

        using (var cold = PlayerProcess.Start(_package.HostArgs(nginx.Root, data)))
        {
            var shown = cold.WaitForLine(Shown);
            Assert.Contains(cold.Lines, l => l.StartsWith("[window] 正在下载资源...", StringComparison.Ordinal));
            Assert.Contains(cold.Lines, l => l.StartsWith($"[window] {bundles.Count}/{bundles.Count} ", StringComparison.Ordinal));

            // The three metadata images, in their order, then the code, then the entry object.
            var metadata = cold.Lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToList();
            Assert.Equal(
                ["LoadMetadataForAOTAssembly:mscorlib. ret:OK", "LoadMetadataForAOTAssembly:System. ret:OK", "LoadMetadataForAOTAssembly:System.Core. ret:OK"],
                metadata.Select(x => x.l));
            Assert.True(metadata[^1].i < shown);
            Assert.Contains("loaded from the package", cold.Lines[shown], StringComparison.Ordinal);
            Assert.DoesNotContain(cold.Lines, l => l.Contains("没加载到热更dll", StringComparison.Ordinal));
            cold.WaitForLine("[window] closed");

            // The downloaded code asks for a rewarded video through the ad bridge.
            cold.Send("click Lumewing/AdButton");
            cold.WaitForLine("Lumewing: rewarded video result 1");
            Assert.Equal(0, cold.Quit());
        }

        Assert.Equal(bundles, nginx.BundleRequests().Order());
        Assert.All(nginx.Requests(), r => Assert.Equal(200, r.Status));
        Assert.Equal(bundles, TestPackage.CachedBundles(data));

        var mark = nginx.Requests().Count;
        using var warm = PlayerProcess.Start(_package.HostArgs(nginx.Root, data));
        warm.WaitForLine(Shown);
        Assert.Equal(0, warm.Quit());
        Assert.Empty(nginx.BundleRequests(mark));
        Assert.DoesNotContain(warm.Lines, l => l.Contains("正在下载资源", StringComparison.Ordinal));
        Assert.Equal(bundles, TestPackage.CachedBundles(data));
    }

    [Fact]
    public void A_new_version_downloads_only_its_changed_bundles_and_the_clean_up_removes_the_old_files()
    {
        var first = _package.Build();
        using var nginx = NginxServer.Start(_package.ServerRoot);
        var data = _package.NewDataFolder("player");
        using (var player = PlayerProcess.Start(_package.HostArgs(nginx.Root, data)))
        {
            player.WaitForLine(Shown);
            Assert.Equal(0, player.Quit());
        }

        File.WriteAllText(Path.Combine(_package.Content, "text", "tagline.txt"), "A new season of light\n");
        var second = _package.Build();
        Assert.NotEqual(first.Version, second.Version);
        var changed = second.BundleFiles.Except(first.BundleFiles).Select(f => Path.GetFileName(f)).ToList();
        Assert.Equal([TestPackage.BundleFile(second, "entry")], changed);

        var mark = nginx.Requests().Count;
        using (var player = PlayerProcess.Start(_package.HostArgs(nginx.Root, data)))
        {
            player.WaitForLine(Shown);
            Assert.Equal(0, player.Quit());
        }

        Assert.Equal(changed, nginx.BundleRequests(mark));
        Assert.Equal(second.BundleFiles.Select(f => Path.GetFileName(f)).Order(), TestPackage.CachedBundles(data));
    }

    public enum Damage
    {
        Missing,
        Corrupted,
    }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.Corrupted)]
    public void A_broken_bundle_is_named_after_its_retries_and_once_mended_only_it_downloads(Damage damage)
    {
        var build = _package.Build();
        var broken = TestPackage.BundleFile(build, "code");
        var path = Path.Combine(_package.PackageFolder, broken);
        var good = File.ReadAllBytes(path);
        if (damage == Damage.Missing)
        {
            File.Delete(path);
        }
        else
        {
            var bad = (byte[])good.Clone();
            bad[bad.Length / 2] ^= 0x5A;
            File.WriteAllBytes(path, bad);
        }

        using var nginx = NginxServer.Start(_package.ServerRoot);
        var data = _package.NewDataFolder("player");
        using var player = PlayerProcess.Start(_package.HostArgs(nginx.Root, data));
        player.WaitForLine("[prompt] 下载失败 : " + broken);

        // One attempt and three retries; nothing of it was kept and no code ran.
        nginx.WaitForRequests(log => log.Count(r => Path.GetFileName(r.Path) == broken) >= 4, $"four requests of {broken}");
        Assert.Equal(4, nginx.BundleRequests().Count(f => f == broken));
        Assert.DoesNotContain(broken, TestPackage.CachedBundles(data));
        Assert.DoesNotContain(player.Lines, l => l.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal));

        File.WriteAllBytes(path, good);
        var mark = nginx.Requests().Count;
        var click = player.Lines.Count;
        player.Send(Ok);
        player.WaitForLine(Shown, click);
        Assert.Equal(0, player.Quit());
        Assert.Equal([broken], nginx.BundleRequests(mark));
        Assert.Equal(build.BundleFiles.Select(f => Path.GetFileName(f)).Order(), TestPackage.CachedBundles(data));
    }

    [Fact]
    public void With_the_server_down_at_the_start_the_version_prompt_retries_once_it_is_back()
    {
        _package.Build();
        var port = NginxServer.FreePort();
        var data = _package.NewDataFolder("player");
        using var player = PlayerProcess.Start(_package.HostArgs($"http://127.0.0.1:{port}", data));
        player.WaitForLine(VersionFailed);
        Assert.DoesNotContain(player.Lines, l => l.Contains(Shown, StringComparison.Ordinal));

        using var nginx = NginxServer.Start(_package.ServerRoot, port);
        var click = player.Lines.Count;
        player.Send(Ok);
        player.WaitForLine(Shown, click);
        Assert.Equal(0, player.Quit());
    }

    [Fact]
    public void A_manifest_with_a_bad_signature_is_refused_and_nothing_downloads_or_runs()
    {
        var build = _package.Build();
        var signed = JsonNode.Parse(File.ReadAllText(build.ManifestFile))!.AsObject();
        var signature = Convert.FromBase64String(signed["signature"]!.GetValue<string>());
        signature[5] ^= 0x01;
        signed["signature"] = Convert.ToBase64String(signature);
        File.WriteAllText(build.ManifestFile, signed.ToJsonString());

        using var nginx = NginxServer.Start(_package.ServerRoot);
        var data = _package.NewDataFolder("player");
        using var player = PlayerProcess.Start(_package.HostArgs(nginx.Root, data));
        player.WaitForLine(ManifestFailed);
        Assert.Equal(0, player.Quit());

        Assert.Contains(player.Lines, l => l.Contains("signature", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(nginx.BundleRequests());
        Assert.Empty(TestPackage.CachedBundles(data));
        Assert.DoesNotContain(player.Lines, l => l.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal) || l.Contains(Shown, StringComparison.Ordinal));
    }

    [Fact]
    public void A_well_formed_bundle_with_other_bytes_than_the_manifest_lists_is_refused_and_never_loads()
    {
        var first = _package.Build();
        var versionFile = File.ReadAllBytes(first.VersionFile);
        var listed = TestPackage.BundleFile(first, "entry");

        // A real bundle of another build, put under the listed name: only its hash tells.
        File.WriteAllText(Path.Combine(_package.Content, "text", "tagline.txt"), "Not what was signed\n");
        var other = _package.Build();
        File.Copy(Path.Combine(_package.PackageFolder, TestPackage.BundleFile(other, "entry")), Path.Combine(_package.PackageFolder, listed), overwrite: true);
        File.WriteAllBytes(first.VersionFile, versionFile);

        using var nginx = NginxServer.Start(_package.ServerRoot);
        var data = _package.NewDataFolder("player");
        using var player = PlayerProcess.Start(_package.HostArgs(nginx.Root, data));
        player.WaitForLine("[prompt] 下载失败 : " + listed);
        Assert.Equal(0, player.Quit());

        Assert.DoesNotContain(listed, TestPackage.CachedBundles(data));
        Assert.DoesNotContain(player.Lines, l => l.Contains("LoadMetadataForAOTAssembly", StringComparison.Ordinal) || l.Contains(Shown, StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_play_launches_from_the_built_in_copy_with_no_server_and_no_display_at_all()
    {
        var builtin = Path.Combine(_package.Folder, "builtin");
        _package.Build(builtin);
        var data = _package.NewDataFolder("player");

        // No --headless: with no display the player says so once and runs headless.
        using var player = PlayerProcess.Start(
            ["--play-mode", "Offline", "--builtin-assets", builtin, "--public-key", _package.PublicKey, "--data-dir", data]);
        player.WaitForLine(Shown);
        Assert.Equal(0, player.Quit());
        Assert.Single(player.Lines, l => l.StartsWith("no display: ", StringComparison.Ordinal));
        Assert.DoesNotContain(player.Lines, l => l.Contains("正在下载资源", StringComparison.Ordinal));
        Assert.Empty(TestPackage.CachedBundles(data));
    }
}
