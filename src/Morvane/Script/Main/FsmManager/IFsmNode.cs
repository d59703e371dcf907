namespace Morvane;

/// <summary>A state of <see cref="FsmManager"/>, found by the name it reports at each lookup.</summary>
public interface IFsmNode
{
    string Name { get; }

    void OnEnter();

    void OnUpdate();

    void OnExit();
}
