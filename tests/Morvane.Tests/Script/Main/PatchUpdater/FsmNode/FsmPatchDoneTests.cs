/*
 * Checks that the last patch node loads the metadata images, then the hot-update assembly, then
 * the entry object, and goes on when one of the first two fails. An offline launch runs until the
 * entry object logs its creation, while a handler on the process notes each assembly load with the
 * timeline's length at that moment. That number lets loads, which write no line of their own here,
 * be placed between logged lines.
 */
using System.Text;
using AssetPackages;
using Morvane.Tests.Support;
using Velk.Logging;
using Velk.Scene;

namespace Morvane.Tests.Script.Main.PatchUpdater.FsmNode;

/// <summary>The last node: metadata images, the hot-update assembly and the entry object.</summary>
public sealed class FsmPatchDoneTests : LaunchTestBase
{
    /// <summary>
    /// The second row breaks two things at once: System gives BAD_IMAGE yet System.Core still
    /// loads, and the missing assembly adds a line but does not stop the entry object.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "mscorlib. ret:OK", "System. ret:OK", "System.Core. ret:OK" }, null)]
    [InlineData(false, true, new[] { "mscorlib. ret:OK", "System. ret:BAD_IMAGE", "System.Core. ret:OK" }, "没加载到热更dll")]
    public void The_images_then_the_assembly_then_the_entry_object_load_in_order_whatever_each_gives(bool withHotFix, bool brokenSystemImage, string[] results, string? noAssembly)
    {
        var world = NewWorld(withHotFix, systemImage: brokenSystemImage ? Encoding.UTF8.GetBytes("not an image") : null);
        PrepareLocalContent(world, PlayMode.Offline);

        // Assemblies also load on the asset manager's worker threads, so the record is locked.
        var loads = new List<string>();
        void OnLoad(object? sender, AssemblyLoadEventArgs e)
        {
            // The entry count equals the index the next logged line will get, which makes it
            // comparable with Timeline.IndexOf.
            var load = e.LoadedAssembly.GetName().Name + " at " + Timeline.Entries.Count;
            lock (loads)
            {
                loads.Add(load);
            }
        }

        // The event belongs to the whole process, so the handler is removed in the finally block
        // even when the launch fails; otherwise it would go on recording during later tests.
        AppDomain.CurrentDomain.AssemblyLoad += OnLoad;
        try
        {
            LoadLaunchScene(PlayMode.Offline);
            RunUntilLogged(EntryProbe.CreatedLine);
            Frames(5);
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyLoad -= OnLoad;
        }

        var lines = results.Select(r => "LoadMetadataForAOTAssembly:" + r).ToList();
        var tail = new List<string>(lines);
        if (noAssembly is not null)
        {
            tail.Add(noAssembly);
        }

        tail.Add(EntryProbe.CreatedLine);
        Timeline.InOrderFrom(Timeline.IndexOf("6-创建HotUpdatePrefab"), [.. tail]);
        // Failed results are logged at the same information level as good ones, so the level does
        // not tell them apart.
        Assert.All(tail, line => Assert.Equal(LogLevel.Information, Timeline.Single(line).Level));

        // The assembly loads after the three lines and before the entry object, whose component it brings.
        List<string> hotFixLoads;
        lock (loads)
        {
            hotFixLoads = [.. loads.Where(l => l.StartsWith("HotFix at ", StringComparison.Ordinal))];
        }

        if (withHotFix)
        {
            var at = int.Parse(Assert.Single(hotFixLoads)["HotFix at ".Length..]);
            // If the third line has index 7 and the creation line index 9, a load between them saw
            // 8 or 9 entries; hence the + 1 below and none above.
            Assert.InRange(at, Timeline.IndexOf(lines[2]) + 1, Timeline.IndexOf(EntryProbe.CreatedLine));
            Assert.Contains(HotFixImage.CreatedLine, Timeline.Texts);
        }
        else
        {
            Assert.Empty(hotFixLoads);
            // The asset manager reports the missing file as an error, apart from the node's own
            // information line.
            Assert.Contains(Timeline.TextsAt(LogLevel.Error), l => l.Contains("cannot load \"HotFix.dll\"", StringComparison.Ordinal));
        }

        // Only the entry object's template stays held; one entry object, at the top level.
        Assert.Equal(["entry"], StaticState.LoadedBundlesOf(Package));
        Assert.Single(Scenes.Roots, r => r.Name == "Lumewing");
        Assert.Equal("FsmPatchDone", FsmManager.CurrentNodeName);
    }
}
