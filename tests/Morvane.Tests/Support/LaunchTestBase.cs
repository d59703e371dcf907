using System.Diagnostics;
using AssetPackages;
using Velk.Frame;
using Velk.Hosting;
using Velk.Logging;
using Velk.Platform;
using Velk.Resources;
using Velk.Scene;
using Velk.Timing;

namespace Morvane.Tests.Support;

/// <summary>
/// One test of the launcher on a fresh process state (<see cref="StaticState"/>): its own folders
/// for the cache and the built-in assets, the player's patch window template, a manual clock of
/// 10 ms of real time per frame, a <see cref="Timeline"/> of what happened, and a headless host
/// made on the test's thread. Everything is put back afterwards.
/// </summary>
public abstract class LaunchTestBase : IDisposable
{
    private readonly string _oldData = PlayerFolders.DataFolder;
    private readonly string _oldBuiltin = PlayerFolders.BuiltinAssetsFolder;
    private readonly List<IDisposable> _worlds = [];
    private Host? _host;

    protected LaunchTestBase()
    {
        StaticState.Reset();
        Root = Directory.CreateTempSubdirectory("morvane-launch-").FullName;
        PlayerFolders.DataFolder = Path.Combine(Root, "data");
        PlayerFolders.BuiltinAssetsFolder = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(PlayerFolders.BuiltinAssetsFolder);
        BuiltinResources.Folder = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        Clock = new ManualTimeSource(0.01);
        FrameClock.Reset(Clock);
        Log.AddSink(Timeline);

        // Ahead of the manager, which registers when the launch task initialises it.
        FrameSystems.Register(Timeline);
    }

    protected string Root { get; }

    protected ManualTimeSource Clock { get; }

    protected Timeline Timeline { get; } = new();

    protected Host Host => _host ??= CreateHost();

    protected static AssetPackage Package => AssetPackageManager.FindPackage(PackageWorld.PackageName)!;

    protected static PatchWindow Window => PatchWindow.Ins ?? throw new InvalidOperationException("no patch window has been made");

    /// <summary>Loads a launch scene whose launcher has these values, as the scene's editor would set them.</summary>
    protected static LauncherScene LoadLaunchScene(PlayMode playMode, GamePlatform gamePlatform = GamePlatform.TapTap)
    {
        Scenes.Load(SceneData.Parse("Launch", $$"""
            { "name": "Launch", "objects": [ { "name": "Launcher", "components": [
              { "type": "Morvane.LauncherScene", "fields": { "playMode": "{{playMode}}", "gamePlatform": "{{gamePlatform}}" } } ] } ] }
            """));
        return Scenes.Find("Launcher")!.GetComponent<LauncherScene>()!;
    }

    /// <summary>Puts the package where the play mode reads it: the content folder for editor
    /// simulation (in the editor), the built-in assets for offline mode.</summary>
    protected static void PrepareLocalContent(PackageWorld world, PlayMode mode)
    {
        if (mode == PlayMode.EditorSimulation)
        {
            PlatformQuery.InEditor = true;
            AssetPackageSettings.SimulationContentFolder = world.ContentFolder;
            AssetPackageSettings.SimulationHotFixPath = world.HotFixPath;
        }
        else if (mode == PlayMode.Offline)
        {
            world.Build(PlayerFolders.BuiltinAssetsFolder);
        }
    }

    protected void Frames(int count = 1) => Host.Step(count);

    /// <summary>
    /// Ends this host and starts over as a new process of the player would: fresh static state,
    /// the same folders, cache, settings of the player and clock.
    /// </summary>
    protected void RestartProcess()
    {
        _host?.Dispose();
        _host = null;
        var (publicKey, cdnRoot) = (AssetPackageSettings.ManifestPublicKeyPem, LaunchSettings.CdnRoot);
        StaticState.Reset();
        (AssetPackageSettings.ManifestPublicKeyPem, LaunchSettings.CdnRoot) = (publicKey, cdnRoot);
        FrameClock.Reset(Clock);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Network and disk work runs in real time
    /// beside the frames, so only a generous wall-clock deadline bounds the wait.
    /// </summary>
    protected int RunUntil(Func<bool> done, string what, double deadlineSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > deadlineSeconds)
            {
                throw new TimeoutException($"not {what} after {deadlineSeconds} s ({frames} frames):\n{Timeline.Dump()}");
            }

            Frames();
            frames++;
            Thread.Yield();
        }

        return frames;
    }

    protected int RunUntilLogged(string text) => RunUntil(() => Timeline.IndexOf(text) >= 0, $"logged \"{text}\"");

    protected virtual Host CreateHost() => new HeadlessHost();

    /// <summary>Builds the test package in this test's folder; its server stops with the test.</summary>
    protected PackageWorld NewWorld(bool withHotFix = true, int dataBundles = 3, byte[]? systemImage = null)
    {
        var world = new PackageWorld(Path.Combine(Root, "world" + _worlds.Count), withHotFix, dataBundles, systemImage);
        _worlds.Add(world);
        return world;
    }

    public void Dispose()
    {
        _host?.Dispose();
        FrameSystems.Unregister(Timeline);
        Log.RemoveSink(Timeline);
        foreach (var world in _worlds)
        {
            world.Dispose();
        }

        StaticState.Reset();
        PlayerFolders.DataFolder = _oldData;
        PlayerFolders.BuiltinAssetsFolder = _oldBuiltin;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
