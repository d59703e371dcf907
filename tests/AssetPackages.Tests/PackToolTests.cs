/*
 * Tests the packing side: repeatable builds, the scrambled bundle layouts, key generation, the
 * command line's exit codes and the package server. Builds go through TestWorld or
 * PackCommandLine.RunAsync, and the checks read the files or the captured output directly. The
 * last test joins both sides, as a package built and served here is updated, downloaded and loaded
 * by the runtime.
 */
using System.Security.Cryptography;
using System.Text.Json;
using AssetPackages.Tests.Support;
using Morvane;
using Morvane.Pack;

namespace AssetPackages.Tests;

public sealed class PackToolTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_same_content_builds_the_same_bundles_manifest_and_version()
    {
        var bundles = Mixed();
        // With null as the version, the build derives one from the content, which is what the
        // version comparisons below rely on.
        var first = _world.Build(null, bundles);
        var firstFiles = first.BundleFiles.ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var firstManifest = File.ReadAllBytes(first.ManifestFile);
        // Removing the first output makes the second build write every file anew, so leftovers
        // cannot make the comparison pass.
        Directory.Delete(_world.ServerFolder, recursive: true);

        var second = _world.Build(null, bundles);

        Assert.Equal(first.Version, second.Version);
        Assert.Equal(firstFiles, second.BundleFiles.ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes));
        Assert.Equal(firstManifest, File.ReadAllBytes(second.ManifestFile));
        // Each name ends in the lowercase SHA-256 of the file's own bytes, so equal names mean
        // equal content.
        Assert.All(second.BundleFiles, f => Assert.EndsWith("_" + Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))) + ".bundle", f));
        Assert.NotEqual(first.Version, _world.Build(null, TestWorld.PlainBundles(3, "changed")).Version);
    }

    [Fact]
    public void Scrambled_bundles_use_the_agreed_offset_and_key()
    {
        var build = _world.Build("v1", Mixed());
        // The indexes follow the order of Mixed: 0 is plain, 1 is offset and 2 is stream.
        var plain = File.ReadAllBytes(build.BundleFiles[0]);
        var offset = File.ReadAllBytes(build.BundleFiles[1]);
        var stream = File.ReadAllBytes(build.BundleFiles[2]);

        Assert.Equal("MRVB"u8.ToArray(), plain[..4]);
        // An offset bundle is the plain form behind FileOffset zero bytes, so its "MRVB" mark
        // starts right after them.
        Assert.All(offset[..(int)BundleScramble.FileOffset], b => Assert.Equal(0, b));
        Assert.Equal("MRVB"u8.ToArray(), offset[(int)BundleScramble.FileOffset..][..4]);
        // A stream bundle has its bytes XORed with the key, and applying the same XOR again brings
        // the mark back.
        Assert.Equal("MRVB"u8.ToArray(), stream[..4].Select(b => (byte)(b ^ BundleScramble.Key)).ToArray());
    }

    [Fact]
    public async Task Keygen_writes_an_owner_only_private_key_it_never_prints_or_overwrites()
    {
        var privatePath = Path.Combine(_world.Root, "k.pem");
        var publicPath = Path.Combine(_world.Root, "k.pub.pem");
        var output = new StringWriter();

        var code = await PackCommandLine.RunAsync(["keygen", "--private", privatePath, "--public", publicPath], output, new StringWriter());

        Assert.Equal(0, code);
        // File.GetUnixFileMode is not supported on Windows, so the permission check runs only
        // elsewhere.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        }

        var privatePem = File.ReadAllText(privatePath);
        Assert.DoesNotContain(privatePem.Split('\n')[1], output.ToString());
        using var key = PackKeys.ReadPrivateKey(privatePath);
        // The public half is derived again from the private file, which proves that the two files
        // belong together. Trim ignores differences in the final line break.
        Assert.Equal(File.ReadAllText(publicPath).Trim(), key.ExportSubjectPublicKeyInfoPem().Trim());

        var again = await PackCommandLine.RunAsync(["keygen", "--private", privatePath, "--public", publicPath], new StringWriter(), new StringWriter());
        // The existing file makes the second run fail with 1, and the next check shows that it was
        // left untouched.
        Assert.Equal(1, again);
        Assert.Equal(privatePem, File.ReadAllText(privatePath));
    }

    /// <summary>
    /// The last two cases are a missing option value and missing further options. Exit code 2
    /// stands for wrong use, while a correct command that fails in its work gives 1, as other tests
    /// here show.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "help" }, 0)]
    [InlineData(new[] { "frobnicate" }, 2)]
    [InlineData(new[] { "build", "--content" }, 2)]
    [InlineData(new[] { "build", "--content", "x" }, 2)]
    public async Task The_command_line_answers_wrong_use_with_exit_code_2(string[] args, int expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(expected, await PackCommandLine.RunAsync(args, output, error));
        // Only the help case, which expects 0, has to print the usage text.
        Assert.True(expected != 0 || output.ToString().Contains("morvane-pack build --content DIR"));
    }

    [Fact]
    public async Task The_build_command_reports_progress_and_a_faulty_description_clearly()
    {
        // Called for what it leaves behind: the content folder and the signing key that the
        // arguments below point to.
        _world.Build("v1", TestWorld.PlainBundles(2));
        var output = new StringWriter();
        var error = new StringWriter();
        var args = new[] { "build", "--content", _world.ContentFolder, "--out", Path.Combine(_world.Root, "out"), "--key", _world.KeyPath, "--version", "v9" };

        Assert.Equal(0, await PackCommandLine.RunAsync(args, output, error));
        Assert.Contains("bundle b1: 1 asset(s)", output.ToString());
        Assert.Contains("done: DefaultPackage v9", output.ToString());

        File.WriteAllText(Path.Combine(_world.ContentFolder, "package.json"), "{\"packageName\":\"DefaultPackage\",\"bundles\":[{\"name\":\"a\",\"loadMethod\":\"zip\",\"assets\":[]}]}");
        // The arguments are the same as before and valid, so the faulty description gives 1 and
        // not the 2 of wrong use.
        Assert.Equal(1, await PackCommandLine.RunAsync(args, new StringWriter(), error));
        Assert.Contains("unknown load method \"zip\"", error.ToString());
    }

    [Fact]
    public async Task A_package_served_by_the_serve_command_updates_a_host_package()
    {
        var build = _world.Build("v1", Mixed());
        // The address is read from BaseUrl because the port is known only once the server has
        // started.
        await using var server = await PackageServer.StartAsync(_world.ServerFolder, "/MRVN/PC");
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        Assert.EndsWith("/MRVN/PC", server.BaseUrl);

        var package = _world.HostPackage(server.BaseUrl);
        Assert.Equal("v1", TestWorld.Update(package));
        var downloader = package.CreateDownloader(10, 3);
        downloader.Begin();
        Frames.RunUntilDone(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        // This asset lies in the stream-scrambled bundle, so equal bytes show that packing,
        // transfer and descrambling agree.
        Assert.Equal(TestWorld.Content("s", 9000), package.LoadRawFile("s").Bytes);
        Assert.Equal(build.BundleFiles.Count, Directory.GetFiles(_world.CacheBundles).Length);
    }

    /// <summary>
    /// One bundle for each of the three load methods. Other tests pick build results by index, so
    /// the order must stay as it is.
    /// </summary>
    private static TestBundle[] Mixed() =>
    [
        new("p", "plain", ("p", "raw", TestWorld.Content("p", 2000))),
        new("o", "offset", ("o", "raw", TestWorld.Content("o", 4000))),
        new("s", "stream", ("s", "raw", TestWorld.Content("s", 9000)), ("t", "template", "{}"u8.ToArray())),
    ];

    private static byte[] Payload(string manifestFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
        return doc.RootElement.GetProperty("manifest").GetBytesFromBase64();
    }
}
