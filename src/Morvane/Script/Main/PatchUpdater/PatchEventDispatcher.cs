namespace Morvane;

/// <summary>
/// One sender per patch message. Each makes a new message and delivers it at once through
/// <see cref="EventManager.SendMessage(IEventMessage)"/>: every listener has run when a sender
/// returns, and a listener's error reaches the sender's caller. Nothing is checked or kept.
/// Called on the main thread; the progress and error senders are the downloader's callbacks.
/// </summary>
public static class PatchEventDispatcher
{
    public static void SendPatchStepsChangeMsg(EPatchStates currentStates)
    {
        var msg = new PatchEventMessageDefine.PatchStatesChange();
        msg.CurrentStates = currentStates;
        EventManager.SendMessage(msg);
    }

    public static void SendFoundUpdateFilesMsg(int totalCount, long totalSizeBytes)
    {
        var msg = new PatchEventMessageDefine.FoundUpdateFiles();
        msg.TotalCount = totalCount;
        msg.TotalSizeBytes = totalSizeBytes;
        EventManager.SendMessage(msg);
    }

    public static void SendDownloadProgressUpdateMsg(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes)
    {
        var msg = new PatchEventMessageDefine.DownloadProgressUpdate();
        msg.TotalDownloadCount = totalDownloadCount;
        msg.CurrentDownloadCount = currentDownloadCount;
        msg.TotalDownloadSizeBytes = totalDownloadSizeBytes;
        msg.CurrentDownloadSizeBytes = currentDownloadSizeBytes;
        EventManager.SendMessage(msg);
    }

    public static void SendStaticVersionUpdateFailedMsg()
    {
        var msg = new PatchEventMessageDefine.StaticVersionUpdateFailed();
        EventManager.SendMessage(msg);
    }

    public static void SendPatchManifestUpdateFailedMsg()
    {
        var msg = new PatchEventMessageDefine.PatchManifestUpdateFailed();
        EventManager.SendMessage(msg);
    }

    public static void SendWebFileDownloadFailedMsg(string? fileName, string? error)
    {
        var msg = new PatchEventMessageDefine.WebFileDownloadFailed();
        msg.FileName = fileName;
        msg.Error = error;
        EventManager.SendMessage(msg);
    }
}
