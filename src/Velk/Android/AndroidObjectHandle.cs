using Velk.Platform;

namespace Velk.Android;

/// <summary>
/// A handle of an object on the Android side of the bridge. On the desktop the only such object is
/// the stand-in activity, which answers "CheckAssetExist" for a path inside the application
/// package, that is, relative to <see cref="PlayerFolders.BuiltinAssetsFolder"/>. Main thread.
/// </summary>
public sealed class AndroidObjectHandle
{
    private AndroidObjectHandle(string className)
    {
        ClassName = className;
    }

    /// <summary>The Java class name of the object. Main thread.</summary>
    public string ClassName { get; }

    internal static AndroidObjectHandle DesktopActivity { get; } = new("com.velk.player.VelkActivity");

    /// <summary>Calls a method that takes one string and returns a boolean. Main thread.</summary>
    /// <param name="methodName">The method's name ("CheckAssetExist").</param>
    /// <param name="argument">The string argument.</param>
    /// <returns>The method's answer.</returns>
    /// <exception cref="AndroidBridgeException">The object has no such method.</exception>
    public bool CallBoolean(string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(argument);
        return methodName == "CheckAssetExist"
            ? CheckAssetExist(argument)
            : throw new AndroidBridgeException($"\"{ClassName}\" has no method \"{methodName}\"(String) returning boolean on the Android bridge.");
    }

    // True when the path names a file inside the built-in assets folder. A rooted path, or one
    // that climbs out of the folder, answers false: the package holds nothing outside itself.
    private static bool CheckAssetExist(string relativePath)
    {
        if (relativePath.Length == 0 || Path.IsPathRooted(relativePath) || relativePath.Contains('\0'))
        {
            return false;
        }

        var root = Path.GetFullPath(PlayerFolders.BuiltinAssetsFolder);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var inside = full.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full);
    }
}
