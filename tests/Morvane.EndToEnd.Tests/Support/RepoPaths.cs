using System.Reflection;

namespace Morvane.EndToEnd.Tests.Support;

/// <summary>Where the repository, the built player and the demo inputs are.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The configuration these tests were built in; the player was built in the same one.</summary>
    public static string Configuration { get; } =
        typeof(RepoPaths).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>The player's own build folder (its scene, built-in resources and demo inputs sit there).</summary>
    public static string PlayerFolder { get; } = Path.Combine(Root, "src", "Morvane.Player", "bin", Configuration, "net10.0");

    public static string PlayerDll => Path.Combine(PlayerFolder, "Morvane.Player.dll");

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The HotFix.dll that the player's build put aside for the package.</summary>
    public static string HotFixDll => Path.Combine(PlayerFolder, "Demo", "hotfix", "HotFix.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Morvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"no Morvane.slnx above {AppContext.BaseDirectory}");
    }
}
