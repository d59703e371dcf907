namespace Velk.Frame;

/// <summary>A system with work to do once per frame, such as the asset package manager.</summary>
public interface IFrameSystem
{
    /// <summary>Runs this frame's work. Main thread, once per frame, after the tasks.</summary>
    void RunFrameWork();
}
