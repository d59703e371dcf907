using System.Reflection;
using AssetPackages;
using HotUpdate;
using Velk.Logging;

namespace Morvane;

/// <summary>
/// Node 6, the last: clears the cache files the manifest no longer lists and, when that ends
/// whatever its outcome, loads the ahead-of-time metadata, the hot-update assembly and the entry
/// object, all within the clean-up's completion call (main thread).
/// </summary>
internal class FsmPatchDone : IFsmNode
{
    // Raw-bytes assets, each the image of the assembly of that name.
    private static readonly string[] _aotMetaAssemblyNames = ["mscorlib", "System", "System.Core"];

    public FsmPatchDone()
    {
        Name = nameof(FsmPatchDone);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("6-创建HotUpdatePrefab");
        var operation = PatchUpdater.GetPackage().ClearUnlistedCacheFiles();

        // Runs at once when the clean-up has already ended.
        operation.Completed += Operation_Completed;
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private static void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in _aotMetaAssemblyNames)
        {
            // A missing image gives no bytes, which the runtime reports as a bad image; the loop
            // goes on either way.
            var handle = AssetPackageManager.LoadRawFile(name);
            var result = HotUpdateRuntime.LoadSupplementaryMetadata(handle.Bytes, SupplementaryMetadataMode.Consistent);
            handle.Release();
            Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. ret:{1}", name, result));
        }
    }

    private void Operation_Completed(PackageOperation operation)
    {
        LoadFixDll();
    }

    private void LoadFixDll()
    {
        LoadMetadataForAOTAssemblies();

        var handle = AssetPackageManager.LoadRawFile("HotFix.dll");
        try
        {
            if (handle.Bytes is not { } bytes)
            {
                Log.Info("没加载到热更dll");
            }
            else
            {
                // The asset layer checked these bytes against the signed manifest before serving them.
                Assembly.Load(bytes);
            }
        }
        catch (BadImageFormatException ex)
        {
            // A package built with a broken HotFix.dll: say so, and still give the entry object its chance.
            Log.Error("HotFix.dll is not a loadable assembly: " + ex.Message);
        }
        finally
        {
            handle.Release();
        }

        // Never released: the entry object's template stays loaded for the life of the process.
        var entry = AssetPackageManager.LoadTemplate("Lumewing");
        entry.Instantiate();
    }
}
