using System.Runtime.InteropServices;
using AdMediation;
using AssetPackages;
using Morvane.Pack;
using Morvane.Player.Automation;
using Morvane.Player.Demo;
using Morvane.Player.Settings;
using Velk.Frame;
using Velk.Hosting;
using Velk.Platform;
using Velk.Resources;
using Velk.Scene;
using Velk.Templates;
using Velk.Window;

namespace Morvane.Player.Hosting;

/// <summary>
/// One run of the player: fills the layers' settings, builds and serves the demo package when no
/// CDN is set, loads the launch scene and runs it in a window, or headless when asked or when
/// there is no display. Main thread: the thread that calls <see cref="Run"/> runs every frame.
/// </summary>
public static class PlayerLaunch
{
    /// <summary>The launch scene shipped beside the player.</summary>
    public const string LaunchScenePath = "Scenes/Launch.json";

    /// <summary>The folder of the built-in resources (the patch window) beside the player.</summary>
    public const string BuiltinResourcesFolder = "BuiltinResources";

    /// <summary>Runs the player until the window closes, "quit" is read, or the process is asked to stop.</summary>
    /// <param name="options">The checked settings.</param>
    /// <param name="playerFolder">The player's own folder.</param>
    /// <param name="write">Where the player's own lines go.</param>
    /// <returns>The exit code: 0 after a normal end, 1 when the data folder, the launch scene or the demo package cannot be used.</returns>
    public static int Run(PlayerOptions options, string playerFolder, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            Directory.CreateDirectory(options.DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            write($"the data folder \"{options.DataFolder}\" cannot be used ({ex.Message}); choose one with --data-dir");
            return 1;
        }

        ApplyFolders(options, playerFolder);

        PackageServer? server = null;
        try
        {
            if (options.IsDemo && !StartDemo(options, write, out server))
            {
                return 1;
            }

            var headless = options.Headless;
            if (!headless && !DisplayProbe.IsAvailable(out var reason))
            {
                write($"no display: {reason} Running headless.");
                headless = true;
            }

            var lines = new PatchWindowLines(write);
            FrameSystems.Register(lines);
            if (!LoadLaunchScene(options, playerFolder, write))
            {
                return 1;
            }

            if (options.Commands)
            {
                new CommandInput(write).Start(Console.In);
            }

            using var stop = ListenForStop();
            if (!headless && RunWindow(options, write))
            {
                return 0;
            }

            using var host = new HeadlessHost(paced: true);
            host.Run();
            return 0;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Fills the layers' settings from the player's. Main thread, before the scene loads.</summary>
    /// <param name="options">The checked settings.</param>
    /// <param name="playerFolder">The player's own folder.</param>
    public static void ApplyFolders(PlayerOptions options, string playerFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        PlayerFolders.DataFolder = options.DataFolder;
        if (options.BuiltinAssetsFolder is { } builtin)
        {
            PlayerFolders.BuiltinAssetsFolder = builtin;
        }

        if (options.Platform is { } platform)
        {
            PlatformQuery.Platform = platform;
        }

        PlatformQuery.InEditor = options.Editor;
        BuiltinResources.Folder = Path.Combine(playerFolder, BuiltinResourcesFolder);
        AssetPackageSettings.ManifestPublicKeyPem = options.PublicKeyPem;
        AssetPackageSettings.SimulationContentFolder = options.ContentFolder;
        AssetPackageSettings.SimulationHotFixPath = File.Exists(options.HotFixPath) ? options.HotFixPath : null;
        if (options.CdnRoot is { } cdnRoot)
        {
            LaunchSettings.CdnRoot = cdnRoot;
        }

        if (options.AdAppId is { } appId)
        {
            AdSettings.AppId = appId;
        }

        if (options.AdSlotId is { } slotId)
        {
            AdSettings.RewardVideoSlotId = slotId;
        }

        AdMediationSdk.Settings = options.AdSimulation;
    }

    // Builds this machine's demo package and serves it on a loopback port as the CDN root.
    private static bool StartDemo(PlayerOptions options, Action<string> write, out PackageServer? server)
    {
        server = null;
        var offline = options.PlayMode == PlayMode.Offline;
        // Offline, the demo plays its own built-in copy, signed with its own key.
        var builtin = offline ? Path.Combine(options.DataFolder, "demo", "builtin") : null;
        DemoPackage package;
        try
        {
            package = DemoPackage.Build(options.DataFolder, options.ContentFolder, options.HotFixPath, PlatformQuery.Platform, builtin, write);
        }
        catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException)
        {
            write("demo: the package could not be built: " + ex.Message);
            return false;
        }

        AssetPackageSettings.ManifestPublicKeyPem = package.PublicKeyPem;

        // The editor simulation reads the content as built: with the metadata images beside it.
        AssetPackageSettings.SimulationContentFolder = Path.Combine(options.DataFolder, "demo", "content");
        if (builtin is not null)
        {
            PlayerFolders.BuiltinAssetsFolder = builtin;
        }

        if (offline || options.PlayMode == PlayMode.EditorSimulation)
        {
            write($"demo: package version {package.Version}, {(offline ? "played from the built-in copy" : "simulated from the content folder")}");
            return true;
        }

        try
        {
            server = PackageServer.StartAsync(package.ServerFolder).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            write("demo: the package could not be served: " + ex.Message);
            return false;
        }

        LaunchSettings.CdnRoot = server.BaseUrl;
        write($"demo: package version {package.Version} served at {server.BaseUrl}/{DemoPackage.PlatformPath(PlatformQuery.Platform)}");
        return true;
    }

    private static bool LoadLaunchScene(PlayerOptions options, string playerFolder, Action<string> write)
    {
        var path = Path.Combine(playerFolder, LaunchScenePath);
        try
        {
            Scenes.Load(SceneData.LoadFile(path));
        }
        catch (Exception ex) when (ex is IOException or TemplateFormatException)
        {
            write($"the launch scene {path} cannot be loaded: {ex.Message}");
            return false;
        }

        // The launch task reads the play mode on its first frame, so the override lands in time.
        if (options.PlayMode is { } mode)
        {
            foreach (var root in Scenes.Roots)
            {
                if (root.GetComponent<LauncherScene>() is { } launcher)
                {
                    launcher.PlayMode = mode;
                }
            }
        }

        return true;
    }

    // True when the window ran to its end; false when no window could open (said once).
    private static bool RunWindow(PlayerOptions options, Action<string> write)
    {
        var previous = AdMediationSdk.Presenter;
        try
        {
            using var window = new WindowHost(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Title = "Morvane",
                FontPath = options.FontPath,
                FontFaceIndex = options.FontFace,
            });
            AdMediationSdk.Presenter = new AdOverlayPresenter();
            window.Run();
            return true;
        }
        catch (DisplayUnavailableException ex)
        {
            AdMediationSdk.Presenter = previous;
            write($"no window: {ex.Message} Running headless.");
            return false;
        }
    }

    // Ctrl+C and SIGTERM end the frame loop like closing the window, so every destruction call runs.
    private static IDisposable ListenForStop()
    {
        // Before the loop runs there is nothing to end in order: the signal then ends the process.
        static bool RequestExit()
        {
            var host = Host.Current;
            host?.RequestExit();
            return host is not null;
        }

        void OnCancel(object? sender, ConsoleCancelEventArgs e) => e.Cancel = RequestExit();

        Console.CancelKeyPress += OnCancel;
        var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => context.Cancel = RequestExit());
        return new StopListener(terminate, () => Console.CancelKeyPress -= OnCancel);
    }

    private sealed class StopListener(IDisposable terminate, Action detach) : IDisposable
    {
        public void Dispose()
        {
            terminate.Dispose();
            detach();
        }
    }
}
