/*
 * Covers loading from packages that need no server: offline mode over a built-in folder and editor
 * simulation over the content folder. Most tests get their package from OfflinePackage, which
 * builds one bundle with the chosen load method and returns the decryption double, whose records
 * show how often the service was asked and what happened to its streams. Failed loads give an
 * empty handle and a log line, so those tests check both. The last test looks at how the manager
 * spreads operations over frames.
 */
using System.Text;
using AssetPackages.Tests.Support;

namespace AssetPackages.Tests;

public sealed class LoadingTests : IDisposable
{
    /// <summary>
    /// At 5,000 bytes the payload is longer than the 1,024-byte reads checked below, so a stream
    /// has to be read in several steps.
    /// </summary>
    private static readonly byte[] _payload = TestWorld.Content("payload", 5000);
    private static readonly string _templateJson = "{\"name\":\"Lumewing\",\"children\":[]}";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own world
    /// and disposes it.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("plain")]
    [InlineData("offset")]
    [InlineData("stream")]
    public void Each_load_method_gives_the_plain_content(string method)
    {
        var decryption = OfflinePackage(method, out var package);

        var raw = package.LoadRawFile("data");
        var template = package.LoadTemplate("Lumewing");

        Assert.Equal(_payload, raw.Bytes);
        Assert.Equal(_templateJson, template.TemplateText);
        // A template handle offers its content as text only and leaves Bytes null.
        Assert.Null(template.Bytes);
        // Two assets were loaded but the service was asked once, because both lie in the same
        // bundle and share its opened form. A plain bundle does not involve the service at all.
        Assert.Equal(method == "plain" ? 0 : 1, decryption.Asked.Count);
        if (method == "stream")
        {
            // No single read may ask the service's stream for more than 1,024 bytes.
            Assert.Equal(1024, decryption.Streams.Single().LargestRead);
        }
    }

    [Fact]
    public void The_manager_disposes_a_service_stream_when_the_last_handle_of_its_bundle_goes()
    {
        var decryption = OfflinePackage("stream", out var package);
        var first = package.LoadRawFile("data");
        var second = package.LoadTemplate("Lumewing");
        var stream = decryption.Streams.Single();

        first.Release();
        // Releasing the same handle twice counts once. If it counted twice, it would use up the
        // second handle's share and close a stream still in use.
        first.Release();
        Assert.False(stream.Disposed);
        second.Release();
        Assert.True(stream.Disposed);

        // Loading again opens the bundle anew.
        Assert.Equal(_payload, package.LoadRawFile("data").Bytes);
        Assert.Equal(2, decryption.Streams.Count);
    }

    [Fact]
    public void The_memory_method_fails_the_load_with_a_clear_error()
    {
        // A bundle marked "memory" builds and initialises normally; the method is refused only
        // when an asset is loaded.
        OfflinePackage("memory", out var package);

        var handle = package.LoadRawFile("data");

        Assert.False(handle.HasAsset);
        Assert.Null(handle.Bytes);
        Assert.Contains(_world.LogCapture.Texts, t => t.Contains("cannot load \"data\"") && t.Contains("memory, which the decryption service does not support"));
    }

    [Fact]
    public void A_scrambled_bundle_without_a_decryption_service_fails_its_load()
    {
        _world.Build("v1", Bundle("offset"), builtin: true);
        // OfflinePackage always sets a decryption service, so this package is initialised by hand
        // without one.
        var package = _world.NewPackage();
        Frames.RunUntilDone(package.Initialize(new OfflineParameters()));

        Assert.False(package.LoadRawFile("data").HasAsset);
        Assert.Contains(_world.LogCapture.Texts, t => t.Contains("no decryption service is set"));
    }

    [Theory]
    [InlineData("nowhere", "no asset at that location")]
    [InlineData("DATA", "no asset at that location")]
    [InlineData("Lumewing", "it is a template asset, not a raw asset")]
    public void A_missing_or_other_kind_of_asset_gives_an_empty_handle_and_the_managers_error_line(string location, string why)
    {
        OfflinePackage("plain", out var package);

        var handle = package.LoadRawFile(location);

        Assert.False(handle.HasAsset);
        // An empty handle can be used like any other: Instantiate gives null and Release does not
        // throw.
        Assert.Null(handle.Instantiate());
        handle.Release();
        // The whole list of error lines is compared, so the load must log exactly one and the
        // calls on the empty handle none. The "DATA" case shows that locations are case-sensitive
        // by default.
        Assert.Equal([$"asset package \"DefaultPackage\": cannot load \"{location}\": {why}"], _world.LogCapture.TextsAt(Velk.Logging.LogLevel.Error));
    }

    [Fact]
    public void Lowered_locations_match_whatever_the_case()
    {
        _world.Build("v1", [new TestBundle("mixed", "plain", ("HotFix.dll", "raw", _payload))], builtin: true);
        var package = _world.NewPackage();
        // With this option "HotFix.dll" and "HOTFIX.DLL" both become "hotfix.dll" and so match.
        Frames.RunUntilDone(package.Initialize(new OfflineParameters { LowerCaseLocations = true }));

        Assert.Equal(_payload, package.LoadRawFile("HOTFIX.DLL").Bytes);
    }

    [Fact]
    public void Offline_mode_reads_the_built_in_package_and_never_downloads()
    {
        OfflinePackage("plain", out var package);

        var version = package.RequestRemoteVersion(true, 1);
        Frames.RunUntilDone(version);
        // The version just read from the built-in folder is passed on, so the usual update
        // sequence also works offline.
        var update = package.UpdateManifest(version.Version, true, 1);
        Frames.RunUntilDone(update);

        Assert.Equal(("v1", OperationStatus.Succeeded), (version.Version, update.Status));
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
        Assert.Equal(PlayMode.Offline, package.PlayMode);
    }

    [Fact]
    public void Offline_mode_without_a_built_in_package_fails_its_initialisation()
    {
        // Nothing has been built in this world, so there is no version file to find.
        var init = _world.NewPackage().Initialize(new OfflineParameters());
        Frames.RunUntilDone(init);

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no built-in version file \"DefaultPackage.version\"", init.Error);
    }

    [Fact]
    public void Editor_simulation_loads_straight_from_the_content_folder()
    {
        // This build is needed for the content folder it writes, which the simulation reads. No
        // decryption service is set below, so the "stream" mark must not matter there.
        _world.Build("v1", Bundle("stream"));
        var hotFix = Path.Combine(_world.Root, "HotFix.dll");
        File.WriteAllBytes(hotFix, [1, 2, 3]);
        // These settings are static and must be in place before EditorSimulationBuild.Run uses
        // them.
        Velk.Platform.PlatformQuery.InEditor = true;
        AssetPackageSettings.SimulationContentFolder = _world.ContentFolder;
        AssetPackageSettings.SimulationHotFixPath = hotFix;

        var path = EditorSimulationBuild.Run(TestWorld.PackageName);
        var package = _world.NewPackage();
        var init = package.Initialize(new EditorSimulationParameters { SimulatedManifestPath = path });
        Frames.RunUntilDone(init);

        Assert.Equal(OperationStatus.Succeeded, init.Status);
        Assert.Equal(_payload, package.LoadRawFile("data").Bytes);
        Assert.Equal(_templateJson, package.LoadTemplate("Lumewing").TemplateText);
        // HotFix.dll is not part of the bundle; it is found through SimulationHotFixPath.
        Assert.Equal([1, 2, 3], package.LoadRawFile("HotFix.dll").Bytes);
        Assert.Equal(0, package.CreateDownloader(10, 3).TotalCount);
    }

    [Fact]
    public void The_simulation_build_raises_an_error_outside_the_editor()
    {
        Velk.Platform.PlatformQuery.InEditor = false;
        // The content folder is valid, so being outside the editor is the only reason left for the
        // error.
        AssetPackageSettings.SimulationContentFolder = _world.ContentFolder;

        var error = Assert.Throws<InvalidOperationException>(() => EditorSimulationBuild.Run(TestWorld.PackageName));
        Assert.Contains("only in the editor", error.Message);
    }

    [Fact]
    public void Operations_beyond_the_time_slice_wait_for_the_next_frame()
    {
        _world.Build("v1", Bundle("plain"), builtin: true);
        var package = _world.NewPackage();
        Frames.RunUntilDone(package.Initialize(new OfflineParameters()));
        // The slice is set to zero only after the initialisation, so just the two requests below
        // run under it.
        AssetPackageManager.TimeSliceMilliseconds = 0;
        var first = package.RequestRemoteVersion(false, 1);
        var second = package.RequestRemoteVersion(false, 1);
        var endedOnFrame = new List<int>();
        // The frame number is noted on completion; two different numbers mean the operations did
        // not end in the same frame.
        first.Completed += _ => endedOnFrame.Add(Velk.Timing.FrameClock.FrameCount);
        second.Completed += _ => endedOnFrame.Add(Velk.Timing.FrameClock.FrameCount);
        Frames.RunUntil(() => first.IsDone && second.IsDone);

        // With no time to spare, one operation's work runs per frame.
        Assert.Equal(2, endedOnFrame.Distinct().Count());
        Assert.Equal(OperationStatus.Succeeded, second.Status);
    }

    /// <summary>
    /// Builds and initialises a built-in package for the given load method. The initialisation
    /// error is used as the assertion message, so a broken setup shows its cause instead of failing
    /// later in the test.
    /// </summary>
    private TestDecryption OfflinePackage(string method, out AssetPackage package)
    {
        _world.Build("v1", Bundle(method), builtin: true);
        package = _world.NewPackage();
        var decryption = new TestDecryption();
        var init = package.Initialize(new OfflineParameters { DecryptionService = decryption });
        Frames.RunUntilDone(init);
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        return decryption;
    }

    /// <summary>
    /// Puts a raw asset and a template into one bundle, so that tests can hold two handles on the
    /// same opened bundle.
    /// </summary>
    private static TestBundle[] Bundle(string method) =>
        [new TestBundle("main", method, ("data", "raw", _payload), ("Lumewing", "template", Encoding.UTF8.GetBytes(_templateJson)))];
}
