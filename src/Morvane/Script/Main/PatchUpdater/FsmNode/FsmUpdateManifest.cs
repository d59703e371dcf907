/*
 * Entering the node starts a three-step task: a 0.1 s real-time delay, the manifest request, then
 * a look at its outcome. Success moves the flow on to the downloader node. Failure sends a message
 * instead, and the window's OK button enters this node again with a new task.
 */
using System.Collections;
using AssetPackages;
using Velk.Logging;
using Velk.Tasks;

namespace Morvane;

/// <summary>
/// Node 3: brings the manifest to <see cref="PatchUpdater.PackageVersion"/>, read when the request
/// starts, so a retry asks for the same version again.
/// </summary>
public class FsmUpdateManifest : IFsmNode
{
    public FsmUpdateManifest()
    {
        Name = nameof(FsmUpdateManifest);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("3-更新补丁清单");
        PatchUpdater.StartTask(UpdateManifest());
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private IEnumerator UpdateManifest() => new UpdateManifestTask();

    private sealed class UpdateManifestTask : StepTask
    {
        /// <summary>
        /// Set in step 1 and read in the last step; a field, since locals do not outlive a RunStep
        /// call.
        /// </summary>
        private ManifestUpdate? _operation;

        protected override bool RunStep(int step)
        {
            switch (step)
            {
                case 0:
                    return Wait(new RealtimeDelay(0.1), 1);
                case 1:
                    // The version node stores this before it transitions here, so null means the
                    // node was entered too early, and the throw comes before any request is made.
                    var version = PatchUpdater.PackageVersion
                        ?? throw new InvalidOperationException("no package version has been found yet: the manifest update follows a successful version request");
                    _operation = PatchUpdater.GetPackage().UpdateManifest(version, true, 60);
                    return Wait(_operation, 2);
                default:
                    if (_operation!.Status == OperationStatus.Succeeded)
                    {
                        FsmManager.Transition("FsmCreateDownloader");
                    }
                    else
                    {
                        Log.Warning(_operation.Error);
                        // No transition follows, so this node stays current until the player
                        // confirms the prompt.
                        PatchEventDispatcher.SendPatchManifestUpdateFailedMsg();
                    }

                    return false;
            }
        }
    }
}
