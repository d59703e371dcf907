using AssetPackages.Caching;
using AssetPackages.Content;
using Velk.Platform;

namespace AssetPackages;

/// <summary>The editor-only simulation build: a simulated manifest made straight from the content folder.</summary>
public static class EditorSimulationBuild
{
    /// <summary>
    /// Builds the simulated manifest of a package from <see cref="AssetPackageSettings.SimulationContentFolder"/>
    /// (its package.json, plus <see cref="AssetPackageSettings.SimulationHotFixPath"/>) and returns
    /// its path. Raises an error outside the editor, when the folder is not set, or when its
    /// description is faulty. Main thread.
    /// </summary>
    /// <param name="packageName">The package name; it must match the description's.</param>
    /// <returns>The path of the simulated manifest.</returns>
    public static string Run(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        if (!PlatformQuery.InEditor)
        {
            throw new InvalidOperationException("the editor simulation build works only in the editor");
        }

        Manifests.NameRules.RequireSafeName(packageName, "package name");
        var folder = AssetPackageSettings.SimulationContentFolder
            ?? throw new InvalidOperationException("no simulation content folder is set (AssetPackageSettings.SimulationContentFolder)");
        var description = PackageDescription.Read(folder);
        if (description.PackageName != packageName)
        {
            throw new PackageException($"the content folder describes the package \"{description.PackageName}\", not \"{packageName}\"");
        }

        var assets = description.WithHotFix(AssetPackageSettings.SimulationHotFixPath).SelectMany(b => b.Assets).ToList();
        var cache = new PackageCache(AssetPackageSettings.CacheFolderFor(packageName), packageName);
        var path = Path.Combine(cache.Root, "simulation", packageName + ".simulation.json");
        cache.WriteAtomically(path, new SimulatedManifest(packageName, assets).ToJson());
        return path;
    }
}
