/*
 * Checks how HandleOperation turns an operation value into a move of the state machine. Recording
 * nodes take the places of the patch nodes and write each enter and exit into one shared list,
 * which the tests compare whole and in order. The machine is static, and the base class empties it
 * before and after each test, so a test that needs nodes adds them and runs a starting one itself.
 */
using System.Globalization;
using Morvane.Tests.Support;
using Velk.Logging;

namespace Morvane.Tests.Script.Main.PatchUpdater;

public sealed class PatchUpdaterTests : LaunchTestBase
{
    private readonly List<string> _calls = [];

    [Theory]
    [InlineData(EPatchOperation.BeginDownloadWebFiles, "FsmDownloadWebFiles")]
    [InlineData(EPatchOperation.TryUpdateStaticVersion, "FsmUpdateStaticVersion")]
    [InlineData(EPatchOperation.TryUpdatePatchManifest, "FsmUpdateManifest")]
    [InlineData(EPatchOperation.TryDownloadWebFiles, "FsmCreateDownloader")]
    public void Each_operation_enters_its_node_whichever_node_is_current_even_itself(EPatchOperation operation, string node)
    {
        RecordingNode.AddAll(_calls, RecordingNode.PatchNodeNames);
        FsmManager.Run(node);
        // Drops the starting node's own "enter", so the list holds only what the operation causes.
        _calls.Clear();

        Morvane.PatchUpdater.HandleOperation(operation);

        Assert.Equal(["exit " + node, "enter " + node], _calls);
    }

    [Theory]
    [InlineData(4, "4")]
    [InlineData(-1, "-1")]
    public void An_operation_outside_the_four_raises_with_its_number_on_any_locale_and_changes_nothing(int value, string message)
    {
        RecordingNode.AddAll(_calls, RecordingNode.PatchNodeNames);
        FsmManager.Run("FsmUpdateManifest");
        var culture = CultureInfo.CurrentCulture;

        // A locale whose minus sign is not the ASCII one.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            var error = Assert.Throws<NotImplementedException>(() => Morvane.PatchUpdater.HandleOperation((EPatchOperation)value));
            Assert.Equal(message, error.Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        // The one entry is from Run above; a move made before the throw would have added an exit.
        Assert.Equal(["enter FsmUpdateManifest"], _calls);
        Assert.Equal("FsmUpdateManifest", FsmManager.CurrentNodeName);
    }

    [Fact]
    public void Before_the_nodes_are_added_an_operation_changes_nothing()
    {
        // No node exists here, so the switch only logs an error and the current name stays empty.
        Morvane.PatchUpdater.HandleOperation(EPatchOperation.TryUpdateStaticVersion);

        Assert.Equal("", FsmManager.CurrentNodeName);
        Assert.Equal(["Can not found node FsmUpdateStaticVersion"], Timeline.TextsAt(LogLevel.Error));
        Assert.Null(Morvane.PatchUpdater.PackageVersion);
        Assert.Null(Morvane.PatchUpdater.Downloader);
    }
}
