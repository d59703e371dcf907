using System.Collections;
using AssetPackages;
using Velk.Logging;
using Velk.Tasks;

namespace Morvane;

/// <summary>
/// Node 4: after 0.1 s of real time makes a downloader of everything still missing and goes on to
/// the download without asking the player, or straight to the last node when nothing is missing.
/// </summary>
public class FsmCreateDownloader : IFsmNode
{
    public FsmCreateDownloader()
    {
        Name = nameof(FsmCreateDownloader);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("4-创建补丁下载器，下载资源");
        PatchUpdater.StartTask(CreateDownloader());
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private IEnumerator CreateDownloader() => new CreateDownloaderTask();

    private sealed class CreateDownloaderTask : StepTask
    {
        protected override bool RunStep(int step)
        {
            if (step == 0)
            {
                return Wait(new RealtimeDelay(0.1), 1);
            }

            // No timeout of its own: the manager's 60 s without a byte applies per file.
            PatchUpdater.Downloader = AssetPackageManager.CreateDownloader(10, 3);
            if (PatchUpdater.Downloader.TotalCount == 0)
            {
                FsmManager.Transition("FsmPatchDone");
            }
            else
            {
                PatchUpdater.HandleOperation(EPatchOperation.BeginDownloadWebFiles);
            }

            return false;
        }
    }
}
