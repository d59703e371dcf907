using System.Collections;
using System.Globalization;
using AssetPackages;
using Velk.Logging;

namespace Morvane;

/// <summary>
/// Starts the patch flow once per process and holds what its nodes hand to one another: the
/// version found and the downloader made. Main thread: the node tasks, the window's buttons and
/// the asset package manager's callbacks all call it there.
/// </summary>
public static class PatchUpdater
{
    /// <summary>The asset package the flow brings up to date; the launch task makes it the default one.</summary>
    internal const string PackageName = "DefaultPackage";

    private static bool _isRun;

    /// <summary>The last downloader made; replacing it neither stops nor releases the old one.</summary>
    public static BundleDownloader? Downloader { get; set; }

    /// <summary>The last remote version found; kept across a failed version request.</summary>
    public static string? PackageVersion { get; set; }

    /// <summary>
    /// Enters the node for the operation, whichever node is current (the current one is left and
    /// entered again when it is the target).
    /// </summary>
    /// <exception cref="NotImplementedException">A value outside the four operations; nothing changes.</exception>
    public static void HandleOperation(EPatchOperation operation)
    {
        switch (operation)
        {
            case EPatchOperation.BeginDownloadWebFiles:
                FsmManager.Transition("FsmDownloadWebFiles");
                break;
            case EPatchOperation.TryUpdateStaticVersion:
                FsmManager.Transition("FsmUpdateStaticVersion");
                break;
            case EPatchOperation.TryUpdatePatchManifest:
                FsmManager.Transition("FsmUpdateManifest");
                break;
            case EPatchOperation.TryDownloadWebFiles:
                FsmManager.Transition("FsmCreateDownloader");
                break;
            default:
                throw new NotImplementedException(NumberOf((int)operation));
        }
    }

    /// <summary>
    /// Adds the six patch nodes and enters the first; the first step line, the patch window and
    /// the start of the first task all happen before this returns. Once per process: a later call
    /// only logs a warning.
    /// </summary>
    public static void Run()
    {
        if (_isRun)
        {
            Log.Warning("补丁更新已经正在进行中!");
            return;
        }

        _isRun = true;
        Log.Info("开始补丁更新...");
        FsmManager.AddNode(new FsmPatchInit());
        FsmManager.AddNode(new FsmUpdateStaticVersion());
        FsmManager.AddNode(new FsmUpdateManifest());
        FsmManager.AddNode(new FsmCreateDownloader());
        FsmManager.AddNode(new FsmDownloadWebFiles());
        FsmManager.AddNode(new FsmPatchDone());
        FsmManager.Run("FsmPatchInit");
    }

    /// <summary>
    /// Starts a node's task on the launcher scene object, which advances it once per frame and
    /// ends it with itself.
    /// </summary>
    /// <exception cref="InvalidOperationException">No launcher exists (it was destroyed).</exception>
    internal static void StartTask(IEnumerator task)
    {
        var host = LauncherScene.Instance
            ?? throw new InvalidOperationException("no launcher scene object exists to run the patch flow's tasks on");
        host.StartTask(task);
    }

    /// <summary>The package "DefaultPackage"; the launch task makes it before the flow starts.</summary>
    /// <exception cref="InvalidOperationException">The manager has no such package.</exception>
    internal static AssetPackage GetPackage() =>
        AssetPackageManager.FindPackage(PackageName)
        ?? throw new InvalidOperationException($"the asset package manager has no package \"{PackageName}\": the launch scene makes it before the patch flow starts");

    /// <summary>An enumeration value without a name, as its number: the same text on every locale.</summary>
    internal static string NumberOf(int value) => value.ToString(CultureInfo.InvariantCulture);
}
