using System.Collections;
using AssetPackages;
using Velk.Logging;

namespace Morvane;

/// <summary>
/// Node 5: announces the download, hands the downloader the dispatcher's progress and failure
/// senders and begins it. A failure has gone out through the error callback, so the node then
/// just stays current until the player's retry.
/// </summary>
public class FsmDownloadWebFiles : IFsmNode
{
    public FsmDownloadWebFiles()
    {
        Name = nameof(FsmDownloadWebFiles);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("5-下载资源");
        PatchEventDispatcher.SendPatchStepsChangeMsg(EPatchStates.DownloadWebFiles);
        PatchUpdater.StartTask(BeginDownload());
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private IEnumerator BeginDownload() => new BeginDownloadTask();

    private sealed class BeginDownloadTask : StepTask
    {
        // The downloader begun here; its outcome decides even if another one replaces it meanwhile.
        private BundleDownloader? _downloader;

        protected override bool RunStep(int step)
        {
            if (step == 0)
            {
                _downloader = PatchUpdater.Downloader
                    ?? throw new InvalidOperationException("no downloader has been made: the download follows the downloader node");

                // Both callbacks are in place before the begin, so no report is lost.
                _downloader.OnError = PatchEventDispatcher.SendWebFileDownloadFailedMsg;
                _downloader.OnProgress = PatchEventDispatcher.SendDownloadProgressUpdateMsg;
                _downloader.Begin();
                return Wait(_downloader, 1);
            }

            if (_downloader!.Status == OperationStatus.Succeeded)
            {
                FsmManager.Transition("FsmPatchDone");
            }

            return false;
        }
    }
}
