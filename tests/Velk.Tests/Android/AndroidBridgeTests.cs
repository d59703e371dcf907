/*
 * Exercises the Android bridge on the desktop through its full chain: a class handle, a static
 * object taken from it, then a boolean call by method name. The constructor builds a temporary
 * built-in folder holding one real file, puts a second real file beside that folder, and points
 * the static PlayerFolders.BuiltinAssetsFolder at it. xUnit makes a new instance for each case, so
 * each gets its own folder, and Dispose restores the previous setting.
 */
using Velk.Android;
using Velk.Platform;

namespace Velk.Tests.Android;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velk-builtin-").FullName;
    private readonly string _previous = PlayerFolders.BuiltinAssetsFolder;

    public AndroidBridgeTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "BuildinFiles"));
        File.WriteAllText(Path.Combine(_root, "BuildinFiles", "core.bundle"), "x");
        // Appending to the root's name, not combining with it, puts this file next to the folder,
        // so "../" reaches a file that does exist.
        File.WriteAllText(Path.Combine(_root + "-outside.txt"), "x");
        PlayerFolders.BuiltinAssetsFolder = _root;
    }

    public void Dispose()
    {
        PlayerFolders.BuiltinAssetsFolder = _previous;
        Directory.Delete(_root, true);
        File.Delete(_root + "-outside.txt");
    }

    [Theory]
    [InlineData("BuildinFiles/core.bundle", true)]
    [InlineData("BuildinFiles/./core.bundle", true)]
    [InlineData("BuildinFiles/missing.bundle", false)]
    [InlineData("BuildinFiles", false)]
    [InlineData("", false)]
    [InlineData("../velk-outside.txt", false)]
    [InlineData("BuildinFiles/../../x", false)]
    [InlineData("/etc/hostname", false)]
    public void The_desktop_activity_answers_CheckAssetExist_only_for_files_inside_the_built_in_folder(string path, bool expected)
    {
        // The attribute can't know the random folder name, so it is filled in here. The false
        // result then comes from the file lying outside the folder, not from its absence.
        path = path.Replace("velk-outside.txt", Path.GetFileName(_root) + "-outside.txt");
        var activity = new AndroidClassHandle(AndroidClassHandle.PlayerClassName).GetStaticObject("currentActivity");

        Assert.Equal(expected, activity.CallBoolean("CheckAssetExist", path));
    }

    [Fact]
    public void Unknown_classes_fields_and_methods_are_clear_errors()
    {
        Assert.Contains("no class \"com.example.Nothing\"", Assert.Throws<AndroidBridgeException>(() => new AndroidClassHandle("com.example.Nothing")).Message);
        var player = new AndroidClassHandle(AndroidClassHandle.PlayerClassName);
        Assert.Contains("no static field \"mainActivity\"", Assert.Throws<AndroidBridgeException>(() => player.GetStaticObject("mainActivity")).Message);
        Assert.Contains("no method \"Vibrate\"", Assert.Throws<AndroidBridgeException>(() => player.GetStaticObject("currentActivity").CallBoolean("Vibrate", "1")).Message);
    }
}
