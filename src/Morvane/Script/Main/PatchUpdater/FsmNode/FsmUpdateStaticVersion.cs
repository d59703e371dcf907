/*
 * Entering the node starts a task that waits 0.1 s of real time, requests the version and then
 * acts on the outcome. A version found is stored for the manifest node, which is entered next. A
 * failure is logged and sent as a message, and the window's OK button then enters this node again.
 */
using System.Collections;
using AssetPackages;
using Velk.Logging;
using Velk.Tasks;

namespace Morvane;

/// <summary>Node 2: asks for the remote package version and keeps it in <see cref="PatchUpdater.PackageVersion"/>.</summary>
internal class FsmUpdateStaticVersion : IFsmNode
{
    public FsmUpdateStaticVersion()
    {
        Name = nameof(FsmUpdateStaticVersion);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("2-更新资源版本号");
        PatchUpdater.StartTask(GetStaticVersion());
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private IEnumerator GetStaticVersion() => new GetStaticVersionTask();

    private sealed class GetStaticVersionTask : StepTask
    {
        /// <summary>
        /// Carries the request from step 1 to the last step, which relies on it being set.
        /// </summary>
        private VersionRequest? _operation;

        protected override bool RunStep(int step)
        {
            switch (step)
            {
                case 0:
                    return Wait(new RealtimeDelay(0.1), 1);
                case 1:
                    _operation = PatchUpdater.GetPackage().RequestRemoteVersion(true, 60);
                    return Wait(_operation, 2);
                default:
                    if (_operation!.Status == OperationStatus.Succeeded)
                    {
                        Log.Info("Found static version : " + _operation.Version);
                        // Must come before the transition: the manifest node's task reads this
                        // value and throws when it is null.
                        PatchUpdater.PackageVersion = _operation.Version;
                        FsmManager.Transition("FsmUpdateManifest");
                    }
                    else
                    {
                        Log.Warning(_operation.Error);
                        PatchEventDispatcher.SendStaticVersionUpdateFailedMsg();
                    }

                    // Ends the task on both outcomes; a retry runs a new one from step 0.
                    return false;
            }
        }
    }
}
