using AdMediation;
using Velk.Hosting;
using Velk.Logging;
using Velk.Scene;
using Velk.Threading;
using Velk.Timing;

namespace Morvane.Tests.Ad;

/// <summary>
/// A fresh ad SDK answering at once (no latency, ads of no length), a headless host on a manual
/// clock stepped by the test, and the log captured. The test's thread is the main thread, so the
/// SDK's main-thread callbacks run in the frames the test steps.
/// </summary>
public abstract class BridgeTest : IDisposable
{
    private readonly (string AppId, string SlotId) _adSettings = (AdSettings.AppId, AdSettings.RewardVideoSlotId);

    protected BridgeTest()
    {
        Scenes.DestroyAll();
        FrameClock.Reset(new ManualTimeSource());
        AdMediationSdk.Reset();
        MainThreadQueue.RunPending();
        AdMediationSdk.Settings = new AdSimulationSettings { Latency = TimeSpan.Zero, AdDuration = TimeSpan.Zero };
        (AdSDK.Instance, AdSDK.MainThreadId) = (null, 0);
        Log.AddSink(Logs);
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected WaitingLogSink Logs { get; } = new();

    protected static AdSimulationSettings Settings => AdMediationSdk.Settings;

    /// <summary>The results the game got, in order.</summary>
    protected List<int> Results { get; } = [];

    /// <summary>The bridge's own lines, with their levels.</summary>
    protected IReadOnlyList<LogEntry> BridgeLines => [.. Logs.Entries.Where(e => e.Text.StartsWith("ADM_Velk", StringComparison.Ordinal))];

    public virtual void Dispose()
    {
        Host.Stop();
        Scenes.DestroyAll();
        Log.RemoveSink(Logs);
        AdMediationSdk.Reset();
        MainThreadQueue.RunPending();
        FrameClock.Reset();
        (AdSDK.Instance, AdSDK.MainThreadId) = (null, 0);
        (AdSettings.AppId, AdSettings.RewardVideoSlotId) = _adSettings;
        (AdSDK.useMediation, AdSDK.MNowPlayAgainCount, AdSDK.MNextPlayAgainCount) = (true, 0, 0);
        GC.SuppressFinalize(this);
    }

    protected void Step(int frames = 1) => Assert.Equal(frames, Host.Step(frames));

    /// <summary>Places a bridge object, as a scene does: its creation call runs now, its first frame in the next frame.</summary>
    protected static AdSDK CreateBridge(string name = "AdSDK") => new SceneObject(name).AddComponent<AdSDK>();

    /// <summary>A bridge object past its first frame, with the SDK's start answered.</summary>
    protected AdSDK StartedBridge()
    {
        var bridge = CreateBridge();
        Step(2);
        Logs.Clear();
        return bridge;
    }

    protected static LogEntry Info(string text) => new(LogLevel.Information, text);

    protected static LogEntry Error(string text) => new(LogLevel.Error, text);
}

/// <summary>Keeps every line; a test whose callbacks run on the SDK's own thread can wait for one.</summary>
public sealed class WaitingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly CaptureLogSink _lines = new();

    public IReadOnlyList<LogEntry> Entries => _lines.Entries;

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _lines.Write(level, text);
            Monitor.PulseAll(_gate);
        }
    }

    public void Clear() => _lines.Clear();

    /// <summary>Blocks until a line with this text was written; fails after 10 s.</summary>
    public void WaitFor(string text)
    {
        lock (_gate)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!_lines.Texts.Contains(text))
            {
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"no line \"{text}\" within 10 s; got:\n{string.Join("\n", _lines.Texts)}");
                Monitor.Wait(_gate, left);
            }
        }
    }
}
