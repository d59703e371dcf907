using System.Collections;
using AssetPackages;
using Velk.Logging;
using Velk.Platform;
using Velk.Scene;
using Velk.Tweening;

namespace Morvane;

/// <summary>
/// The launch scene's object: the system's point of entry and its clock. On creation it applies
/// the start-up settings, on its first frame it hands the engine the launch task, and every frame
/// it pumps the message bus and then the state machine; the patch nodes run their tasks on it.
/// It is not kept across scene loads, so loading another scene ends the pump and every patch task.
/// Main thread.
/// </summary>
public class LauncherScene : SceneComponent
{
    /// <summary>The launcher created last; empty again once any launcher is destroyed.</summary>
    public static LauncherScene? Instance { get; private set; }

    /// <summary>How the launch task initialises the asset package; set in the scene.</summary>
    public PlayMode PlayMode;

    /// <summary>The store channel of this build; set in the scene.</summary>
    public GamePlatform GamePlatform;

    private void OnCreated()
    {
        Instance = this;
        Tweens.Init();
        IdGenerater.AppId = 1;

        // The editor on Windows keeps the engine's own player settings and the default channel.
        if (PlatformQuery.Platform == DevicePlatform.Windows && PlatformQuery.InEditor)
        {
            return;
        }

        PlayerSettings.BackgroundLoadingPriority = BackgroundLoadingPriority.Low;
        PlayerSettings.ScreenSleepTimeout = SleepTimeout.NeverSleep;
        PlayerSettings.TargetFrameRate = 60;
        PlayerSettings.RunInBackground = true;
        AOTHelper.GamePlatform = GamePlatform;
    }

    private IEnumerator OnFirstFrame()
    {
        return new LaunchTask(this);
    }

    // The frame pump: messages posted in earlier frames reach their listeners before the current
    // node's step. A listener's error ends this frame's pump; the next frame starts it again.
    private void OnEveryFrame()
    {
        EventManager.Update();
        FsmManager.Update();
    }

    private void OnDestroyed()
    {
        Instance = null;
    }

    // Asked at each call, so both host servers follow the platform the player runs on.
    private string GetHostServerURL()
    {
        var root = LaunchSettings.CdnRoot;
        return PlatformQuery.Platform switch
        {
            DevicePlatform.Android => root + "/MRVN/Android",
            DevicePlatform.IPhone => root + "/MRVN/IPhone",
            _ => root + "/MRVN/PC",
        };
    }

    /// <summary>Tells the asset package manager which bundle files ship inside the application package.</summary>
    private class GameQueryServices : IBuiltinFileQuery
    {
        public bool QueryStreamingAssets(string fileName)
        {
            var buildinFolderName = "BuildinFiles";
            return StreamingAssetsHelper.FileExists($"{buildinFolderName}/{fileName}");
        }
    }

    /// <summary>
    /// Opens scrambled bundles as the bundle build wrote them (<see cref="BundleScramble"/>).
    /// Holds no state: one instance serves every bundle. Main thread; the streams it hands out are
    /// read on the loader's thread and belong to the manager.
    /// </summary>
    private class GameDecryptionServices : IDecryptionService
    {
        public ulong LoadFromFileOffset(BundleFileInfo fileInfo)
        {
            return BundleScramble.FileOffset;
        }

        public byte[] LoadFromMemory(BundleFileInfo fileInfo)
        {
            throw new NotImplementedException();
        }

        public Stream LoadFromStream(BundleFileInfo fileInfo)
        {
            return new BundleStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }

        public uint GetManagedReadBufferSize()
        {
            return 1024;
        }
    }

    /// <summary>
    /// The launch task: initialises the asset package manager and the package "DefaultPackage" in
    /// the launcher's play mode and, once the package is ready, starts the patch flow.
    /// </summary>
    private sealed class LaunchTask : StepTask
    {
        private readonly LauncherScene _launcher;
        private PackageInitialization? _initializationOperation;

        public LaunchTask(LauncherScene launcher)
        {
            _launcher = launcher;
        }

        protected override bool RunStep(int step)
        {
            if (step == 0)
            {
                return Initialize();
            }

            if (_initializationOperation!.Status == OperationStatus.Succeeded)
            {
                PatchUpdater.Run();
            }
            else
            {
                Log.Warning(_initializationOperation.Error);
            }

            return false;
        }

        private bool Initialize()
        {
            var playMode = _launcher.PlayMode;
            Log.Info(string.Format("资源系统运行模式：{0}", playMode));

            AssetPackageManager.Initialize();
            AssetPackageManager.TimeSliceMilliseconds = 30;
            var package = AssetPackageManager.FindPackage(PatchUpdater.PackageName);
            if (package == null)
            {
                package = AssetPackageManager.AddPackage(PatchUpdater.PackageName);
                AssetPackageManager.MakeDefault(package);
            }

            PackageParameters createParameters;
            switch (playMode)
            {
                case PlayMode.EditorSimulation:
                    createParameters = new EditorSimulationParameters
                    {
                        SimulatedManifestPath = EditorSimulationBuild.Run(PatchUpdater.PackageName),
                    };
                    break;
                case PlayMode.Offline:
                    createParameters = new OfflineParameters { DecryptionService = new GameDecryptionServices() };
                    break;
                case PlayMode.Host:
                    var hostParameters = new HostParameters();
                    hostParameters.DecryptionService = new GameDecryptionServices();
                    hostParameters.BuiltinFileQuery = new GameQueryServices();
                    hostParameters.DefaultHostServer = _launcher.GetHostServerURL();
                    hostParameters.FallbackHostServer = _launcher.GetHostServerURL();
                    createParameters = hostParameters;
                    break;
                default:
                    // Only a damaged scene holds such a value: nothing to initialise, so the launch stops here.
                    Log.Error($"LauncherScene: play mode {PatchUpdater.NumberOf((int)playMode)} is none of EditorSimulation, Offline and Host; the asset package is not initialised and the launch stops.");
                    return false;
            }

            _initializationOperation = package.Initialize(createParameters);
            return Wait(_initializationOperation, 1);
        }
    }
}
