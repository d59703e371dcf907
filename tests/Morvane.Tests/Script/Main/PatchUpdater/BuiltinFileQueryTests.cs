/*
 * Checks how questions about built-in files are answered and kept, and how the launcher's
 * decryption service opens scrambled bundles. The tests place real files in the built-in folder,
 * ask through StreamingAssetsHelper or the launcher's nested query service, then change the folder
 * to tell a kept answer from a fresh look. Both ways of asking fill the one cache that StaticState
 * exposes, keyed by the path with its BuildinFiles prefix.
 */
using System.Reflection;
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Platform;

namespace Morvane.Tests.Script.Main.PatchUpdater;

/// <summary>The built-in file query, its answers kept per path, and the launcher's decryption service.</summary>
public sealed class BuiltinFileQueryTests : LaunchTestBase
{
    private static string BuildinFiles => Path.Combine(PlayerFolders.BuiltinAssetsFolder, "BuildinFiles");

    [Fact]
    public void The_activity_is_asked_once_per_exact_path_and_every_answer_is_kept()
    {
        Place("a.bundle");

        Assert.True(StreamingAssetsHelper.FileExists("BuildinFiles/a.bundle"));
        // The spelling differs only in case and is asked, and kept, as a path of its own.
        Assert.False(StreamingAssetsHelper.FileExists("BuildinFiles/A.bundle"));

        // What the package holds changes, but the answers given stand for the process.
        File.Delete(Path.Combine(BuildinFiles, "a.bundle"));
        Place("A.bundle");
        // This path has not been asked about yet, so it alone gets an answer that reflects the
        // folder as it is now.
        Place("c.bundle");
        Assert.True(StreamingAssetsHelper.FileExists("BuildinFiles/a.bundle"));
        Assert.False(StreamingAssetsHelper.FileExists("BuildinFiles/A.bundle"));
        Assert.True(StreamingAssetsHelper.FileExists("BuildinFiles/c.bundle"));

        // A negative answer is kept just like a positive one: A.bundle stays false although the
        // file now exists.
        Assert.Equal(
            new Dictionary<string, bool> { ["BuildinFiles/a.bundle"] = true, ["BuildinFiles/A.bundle"] = false, ["BuildinFiles/c.bundle"] = true },
            StaticState.StreamingAssetsCache);
        Assert.Same(StreamingAssetsHelper.CurrentActivity, StreamingAssetsHelper.CurrentActivity);
    }

    [Fact]
    public void The_query_asks_about_the_bundle_inside_BuildinFiles_and_shares_the_helper_s_answers()
    {
        var query = (IBuiltinFileQuery)Nested("GameQueryServices");
        Place("b.bundle");

        Assert.True(query.QueryStreamingAssets("b.bundle"));
        Assert.False(query.QueryStreamingAssets("missing.bundle"));
        File.Delete(Path.Combine(BuildinFiles, "b.bundle"));

        // The file is gone, so true can only come from the answer the query service left under the
        // prefixed path.
        Assert.True(StreamingAssetsHelper.FileExists("BuildinFiles/b.bundle"));
        Assert.Equal(["BuildinFiles/b.bundle", "BuildinFiles/missing.bundle"], StaticState.StreamingAssetsCache.Keys.Order());
    }

    [Fact]
    public void A_missing_path_is_an_argument_error_and_nothing_is_kept()
    {
        Assert.Throws<ArgumentNullException>(() => StreamingAssetsHelper.FileExists(null!));
        // The failed call must not leave an entry behind, which would add to what later questions
        // find.
        Assert.Empty(StaticState.StreamingAssetsCache);
    }

    [Fact]
    public void The_decryption_service_opens_scrambled_bundles_as_the_bundle_build_writes_them()
    {
        var service = (IDecryptionService)Nested("GameDecryptionServices");
        var path = Path.Combine(Root, "scrambled.bundle");
        // Each byte is XORed with the key, and XOR with the same key undoes itself, so reading has
        // to give 1, 2, 3 again.
        File.WriteAllBytes(path, [1 ^ BundleStream.KEY, 2 ^ BundleStream.KEY, 3 ^ BundleStream.KEY]);
        var info = new BundleFileInfo("entry", path);

        Assert.Equal(BundleScramble.FileOffset, service.LoadFromFileOffset(info));
        // The offset is the same for a path that does not exist, so the answer does not depend on
        // opening the file.
        Assert.Equal(BundleScramble.FileOffset, service.LoadFromFileOffset(new BundleFileInfo("other", "/nowhere")));
        Assert.Throws<NotImplementedException>(() => service.LoadFromMemory(info));
        Assert.Equal(1024u, service.GetManagedReadBufferSize());

        using (var stream = service.LoadFromStream(info))
        {
            Assert.IsType<BundleStream>(stream);
            var buffer = new byte[8];
            // The buffer has room for 8 bytes but the file holds 3, so the read is short and only
            // the first 3 bytes are compared.
            Assert.Equal(3, stream.Read(buffer, 0, buffer.Length));
            Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..3]);

            // Other readers may open the bundle meanwhile.
            using var reader = File.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Assert.Equal(3, reader.Length);
        }

        Assert.Throws<FileNotFoundException>(() => service.LoadFromStream(new BundleFileInfo("gone", Path.Combine(Root, "gone.bundle"))));
    }

    /// <summary>
    /// The services are non-public types nested in the launcher, hence reflection; a renamed or
    /// public one gives null from GetNestedType and fails the calling test.
    /// </summary>
    private static object Nested(string name) =>
        Activator.CreateInstance(typeof(LauncherScene).GetNestedType(name, BindingFlags.NonPublic)!)!;

    /// <summary>
    /// One byte is enough, since the query tests look only at whether the file exists; creating a
    /// folder that is already there does nothing.
    /// </summary>
    private static void Place(string fileName)
    {
        Directory.CreateDirectory(BuildinFiles);
        File.WriteAllBytes(Path.Combine(BuildinFiles, fileName), [1]);
    }
}
