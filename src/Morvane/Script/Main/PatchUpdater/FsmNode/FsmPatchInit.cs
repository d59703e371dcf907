using System.Collections;
using Velk.Logging;
using Velk.Resources;
using Velk.Tasks;

namespace Morvane;

/// <summary>Node 1: puts up the patch window, then after 0.1 s of real time asks for the version.</summary>
internal class FsmPatchInit : IFsmNode
{
    public FsmPatchInit()
    {
        Name = nameof(FsmPatchInit);
    }

    public string Name { get; private set; }

    void IFsmNode.OnEnter()
    {
        Log.Error("1-准备加载更新界面");

        // The window subscribes while it is made, so it hears every later node.
        BuiltinResources.Load("PatchWindow").Instantiate();
        PatchUpdater.StartTask(Begin());
    }

    void IFsmNode.OnUpdate()
    {
    }

    void IFsmNode.OnExit()
    {
    }

    private IEnumerator Begin() => new BeginTask();

    private sealed class BeginTask : StepTask
    {
        protected override bool RunStep(int step)
        {
            if (step == 0)
            {
                return Wait(new RealtimeDelay(0.1), 1);
            }

            FsmManager.Transition("FsmUpdateStaticVersion");
            return false;
        }
    }
}
