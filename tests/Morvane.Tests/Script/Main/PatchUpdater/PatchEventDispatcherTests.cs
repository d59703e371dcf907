/*
 * Checks that each PatchEventDispatcher sender delivers exactly one message of the right class,
 * with its values in the right fields, before it returns. The constructor subscribes _received to
 * each public message class, the theory takes its calls from Sends, and Describe turns a message
 * into text that shows its class and fields. No launcher or frame is involved, so what arrives was
 * delivered within the call itself.
 */
using Morvane.Tests.Support;

namespace Morvane.Tests.Script.Main.PatchUpdater;

public sealed class PatchEventDispatcherTests : LaunchTestBase
{
    private static readonly Type[] MessageTypes = typeof(PatchEventMessageDefine).GetNestedTypes();

    private readonly List<IEventMessage> _received = [];

    /// <summary>
    /// Listening to all classes, not just the expected one, is what exposes a second message or one
    /// of the wrong class.
    /// </summary>
    public PatchEventDispatcherTests()
    {
        foreach (var type in MessageTypes)
        {
            EventManager.AddListener(type, _received.Add);
        }
    }

    /// <summary>
    /// Pairs a call with the text Describe must give. The numbers within a call differ, so swapped
    /// fields would show: 10, 12, -5, 7 have to come back in that order.
    /// </summary>
    public static TheoryData<Action, string> Sends => new()
    {
        { () => PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.DownloadWebFiles), "PatchStatesChange 3" },
        { () => PatchEventDispatcher.SendFoundUpdateFilesMsg(12, 5_242_880), "FoundUpdateFiles 12 5242880" },
        { () => PatchEventDispatcher.SendDownloadProgressUpdateMsg(10, 12, -5, 7), "DownloadProgressUpdate 10 12 -5 7" },
        { PatchEventDispatcher.SendStaticVersionUpdateFailedMsg, "StaticVersionUpdateFailed" },
        { PatchEventDispatcher.SendPatchManifestUpdateFailedMsg, "PatchManifestUpdateFailed" },
        { () => PatchEventDispatcher.SendWebFileDownloadFailedMsg("b1.bundle", null), "WebFileDownloadFailed b1.bundle <none>" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_sender_delivers_one_message_of_its_own_class_before_it_returns(Action send, string expected)
    {
        send();

        // Compared straight after the call with a list of one, so a late, missing or doubled
        // message fails.
        Assert.Equal([expected], _received.Select(Describe));
    }

    [Fact]
    public void Equal_sends_deliver_distinct_messages_and_a_send_without_listeners_does_nothing()
    {
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
        Assert.Equal(2, _received.Count);
        // Messages without any values are still made anew for each send and not shared.
        Assert.NotSame(_received[0], _received[1]);

        // Removes this class's own listeners too, so the count has to stay at 2 and the send must
        // pass without an error.
        EventManager.ClearListeners();
        PatchEventDispatcher.SendPatchManifestUpdateFailedMsg();
        Assert.Equal(2, _received.Count);
    }

    private static string Describe(IEventMessage message) => message switch
    {
        PatchEventMessageDefine.PatchStatesChange m => $"PatchStatesChange {(int)m.CurrentStates}",
        PatchEventMessageDefine.FoundUpdateFiles m => $"FoundUpdateFiles {m.TotalCount} {m.TotalSizeBytes}",
        PatchEventMessageDefine.DownloadProgressUpdate m => $"DownloadProgressUpdate {m.TotalDownloadCount} {m.CurrentDownloadCount} {m.TotalDownloadSizeBytes} {m.CurrentDownloadSizeBytes}",
        PatchEventMessageDefine.WebFileDownloadFailed m => $"WebFileDownloadFailed {m.FileName ?? "<none>"} {m.Error ?? "<none>"}",
        _ => message.GetType().Name,
    };
}
