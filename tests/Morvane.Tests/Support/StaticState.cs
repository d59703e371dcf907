using System.Collections;
using System.Reflection;
using AssetPackages;
using HotUpdate;
using Velk.Platform;
using Velk.Resources;
using Velk.Scene;
using Velk.Timing;

namespace Morvane.Tests.Support;

/// <summary>
/// Puts back everything that lives for the process and that a launch changes, as if the
/// process had just started: the scene, the asset package manager, the bus, the state machine,
/// the patch driver's flag and values, the static instances, the built-in file answers, the
/// hot-update runtime's record, and the engine's settings. The cache on disk is left alone.
/// </summary>
public static class StaticState
{
    private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;
    private const BindingFlags PrivateInstance = BindingFlags.NonPublic | BindingFlags.Instance;

    public static void Reset()
    {
        Scenes.DestroyAll();
        AssetPackageManager.Shutdown();

        EventManager.ClearListeners();
        ((IList)Static(typeof(EventManager), "_postWrappers")).Clear();

        ((IList)Static(typeof(FsmManager), "_nodes")).Clear();
        SetStatic(typeof(FsmManager), "_curNode", null);
        SetStatic(typeof(FsmManager), "_preNode", null);

        SetStatic(typeof(PatchUpdater), "_isRun", false);
        PatchUpdater.Downloader = null;
        PatchUpdater.PackageVersion = null;

        typeof(LauncherScene).GetProperty(nameof(LauncherScene.Instance))!.SetValue(null, null);
        typeof(PatchWindow).GetProperty(nameof(PatchWindow.Ins))!.SetValue(null, null);

        StreamingAssetsCache.Clear();
        SetStatic(typeof(StreamingAssetsHelper), "_velkPlayerClass", null);
        SetStatic(typeof(StreamingAssetsHelper), "_currentActivity", null);

        var loader = Static(typeof(HotUpdateRuntime), "_loader");
        ((List<string>)loader.GetType().GetField("_loaded", PrivateInstance)!.GetValue(loader)!).Clear();

        AOTHelper.GamePlatform = GamePlatform.TapTap;
        IdGenerater.AppId = 0;
        PlayerSettings.Reset();
        PlatformQuery.Reset();
        PlatformQuery.Platform = DevicePlatform.Linux;
        FrameClock.Reset();
        BuiltinResources.Clear();
        LaunchSettings.CdnRoot = LaunchSettings.DefaultCdnRoot;

        AssetPackageSettings.ManifestPublicKeyPem = null;
        AssetPackageSettings.CacheRoot = null;
        AssetPackageSettings.AllowInsecureHttp = false;
        AssetPackageSettings.SimulationContentFolder = null;
        AssetPackageSettings.SimulationHotFixPath = null;
    }

    /// <summary>The answers <see cref="StreamingAssetsHelper"/> has kept, by path.</summary>
    public static Dictionary<string, bool> StreamingAssetsCache =>
        (Dictionary<string, bool>)Static(typeof(StreamingAssetsHelper), "_cacheData");

    /// <summary>The nodes of the state machine in insertion order.</summary>
    public static IReadOnlyList<IFsmNode> FsmNodes => [.. ((IList)Static(typeof(FsmManager), "_nodes")).Cast<IFsmNode>()];

    public static bool PatchUpdaterIsRun => (bool)Static(typeof(PatchUpdater), "_isRun");

    /// <summary>The parameter record of a package's last successful initialisation.</summary>
    public static PackageParameters? ParametersOf(AssetPackage package) =>
        (PackageParameters?)typeof(AssetPackage).GetField("_parameters", PrivateInstance)!.GetValue(package);

    /// <summary>The names of the bundles a package holds open now.</summary>
    public static IReadOnlyList<string> LoadedBundlesOf(AssetPackage package) =>
        [.. ((IDictionary)typeof(AssetPackage).GetField("_bundles", PrivateInstance)!.GetValue(package)!).Keys.Cast<string>().Order()];

    /// <summary>The operations the manager has been handed and not yet dropped.</summary>
    public static IReadOnlyList<PackageOperation> PendingOperations =>
        [.. (IEnumerable<PackageOperation>)Static(typeof(AssetPackageManager), "_started"), .. (IEnumerable<PackageOperation>)Static(typeof(AssetPackageManager), "_operations")];

    private static object Static(Type type, string name) => type.GetField(name, PrivateStatic)!.GetValue(null)!;

    private static void SetStatic(Type type, string name, object? value) => type.GetField(name, PrivateStatic)!.SetValue(null, value);
}
