using System.Runtime.InteropServices;

namespace Morvane.Player.Demo;

/// <summary>
/// Prepares a content folder for a package build: a copy of the source folder with the runtime's
/// own mscorlib.dll, System.dll and System.Core.dll under "aot/", where the demo's package.json
/// expects the three metadata images. Any thread.
/// </summary>
public static class DemoContent
{
    /// <summary>The three metadata images, by file name, in the order the package lists them.</summary>
    public static IReadOnlyList<string> MetadataImages { get; } = ["mscorlib.dll", "System.dll", "System.Core.dll"];

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/> (emptied first) and adds the
    /// metadata images under "aot/".
    /// </summary>
    /// <param name="source">The content folder (holding package.json).</param>
    /// <param name="target">The folder to fill; what it held is removed.</param>
    /// <returns>The target's full path.</returns>
    public static string Stage(string source, string target)
    {
        var from = Path.GetFullPath(source);
        var to = Path.GetFullPath(target);
        if (Directory.Exists(to))
        {
            Directory.Delete(to, recursive: true);
        }

        CopyFolder(from, to);
        var aot = Directory.CreateDirectory(Path.Combine(to, "aot")).FullName;
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        foreach (var image in MetadataImages)
        {
            File.Copy(Path.Combine(runtime, image), Path.Combine(aot, image), overwrite: true);
        }

        return to;
    }

    /// <summary>Copies a folder with everything under it.</summary>
    /// <param name="from">The folder to copy.</param>
    /// <param name="to">The copy; made when missing, files of the same name replaced.</param>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
