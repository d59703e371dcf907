using Velk.Frame;
using Velk.Hosting;
using Velk.Logging;
using Velk.Platform;
using Velk.Resources;
using Velk.Scene;
using Velk.Timing;

namespace Velk.Tests;

/// <summary>
/// Base of the engine tests: a clean scene, a manual clock (1/60 s per frame unless a test says
/// otherwise), a headless host stepped by the test, and the log captured.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Scenes.DestroyAll();
        Clock = new ManualTimeSource();
        FrameClock.Reset(Clock);
        Trace.Lines.Clear();
        Log.AddSink(LogSink);
        Host = new HeadlessHost();
    }

    protected ManualTimeSource Clock { get; }

    protected HeadlessHost Host { get; }

    protected CaptureLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        Host.Stop();
        Scenes.DestroyAll();
        Log.RemoveSink(LogSink);
        BuiltinResources.Clear();
        PlatformQuery.Reset();
        PlayerSettings.Reset();
        FrameClock.Reset();
        GC.SuppressFinalize(this);
    }

    protected void Step(int frames = 1) => Assert.Equal(frames, Host.Step(frames));
}

/// <summary>What the probes saw, in order. Tests run one at a time, so one list serves.</summary>
public static class Trace
{
    public static List<string> Lines { get; } = [];

    public static void Add(string line) => Lines.Add(line);
}

/// <summary>A component that writes each of its callbacks to <see cref="Trace"/> under its object's name.</summary>
public sealed class Probe : SceneComponent
{
    public Action<Probe>? EveryFrame { get; set; }

    private void OnCreated() => Trace.Add($"{SceneObject.Name} created");

    private void OnFirstFrame() => Trace.Add($"{SceneObject.Name} first");

    private void OnEveryFrame()
    {
        Trace.Add($"{SceneObject.Name} every");
        EveryFrame?.Invoke(this);
    }

    private void OnDestroyed() => Trace.Add($"{SceneObject.Name} destroyed");
}

/// <summary>A system whose per-frame work writes to <see cref="Trace"/>.</summary>
public sealed class TracingSystem(string name) : IFrameSystem
{
    public void RunFrameWork() => Trace.Add(name);
}
