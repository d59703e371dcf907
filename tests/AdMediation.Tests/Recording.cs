namespace AdMediation.Tests;

/// <summary>One listener callback as it arrived: its name, its arguments and the thread it ran on.</summary>
public sealed record Call(string Name, object?[] Args, int ThreadId, string? ThreadName)
{
    public override string ToString() => Args.Length == 0 ? Name : $"{Name}({string.Join(", ", Args)})";
}

/// <summary>Keeps every callback it gets; a test on another thread can wait for a number of them.</summary>
public abstract class RecordingListener
{
    private readonly object _gate = new();
    private readonly List<Call> _calls = [];

    public IReadOnlyList<Call> Calls
    {
        get
        {
            lock (_gate)
            {
                return [.. _calls];
            }
        }
    }

    public IReadOnlyList<string> Names => [.. Calls.Select(c => c.ToString())];

    /// <summary>An action to run inside the next callbacks, for faults raised by a listener.</summary>
    public Action<string>? During { get; set; }

    /// <summary>Blocks until at least <paramref name="count"/> callbacks came; fails after 10 s.</summary>
    public IReadOnlyList<Call> WaitFor(int count)
    {
        lock (_gate)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (_calls.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero, $"waited for {count} callbacks, got {_calls.Count}: {string.Join(", ", _calls)}");
                Monitor.Wait(_gate, left);
            }

            return [.. _calls];
        }
    }

    protected void Add(string name, params object?[] args)
    {
        lock (_gate)
        {
            _calls.Add(new Call(name, args, Environment.CurrentManagedThreadId, Thread.CurrentThread.Name));
            Monitor.PulseAll(_gate);
        }

        During?.Invoke(name);
    }
}

public sealed class RecordingLoadListener : RecordingListener, IRewardedVideoLoadListener
{
    public void OnError(int code, string message) => Add(nameof(OnError), code, message);

    public void OnRewardVideoAdLoad(RewardedVideoAd ad) => Add(nameof(OnRewardVideoAdLoad), ad);

    public void OnRewardVideoCached() => Add(nameof(OnRewardVideoCached));

    public void OnExpressRewardVideoAdLoad(ExpressRewardedVideoAd expressAd) => Add(nameof(OnExpressRewardVideoAdLoad), expressAd);

    public void OnRewardVideoCached(RewardedVideoAd ad) => Add(nameof(OnRewardVideoCached), ad);
}

public sealed class RecordingPlaybackListener : RecordingListener, IRewardedVideoPlaybackListener
{
    public void OnAdShow() => Add(nameof(OnAdShow));

    public void OnAdVideoBarClick() => Add(nameof(OnAdVideoBarClick));

    public void OnAdClose() => Add(nameof(OnAdClose));

    public void OnVideoComplete() => Add(nameof(OnVideoComplete));

    public void OnVideoSkip() => Add(nameof(OnVideoSkip));

    public void OnVideoError() => Add(nameof(OnVideoError));

    public void OnRewardArrived(bool isRewardValid, int rewardType, RewardExtraInfo extraInfo) =>
        Add(nameof(OnRewardArrived), isRewardValid, rewardType, extraInfo);
}

/// <summary>A presenter that only keeps what it is handed; the test makes the reports.</summary>
public sealed class KeepingPresenter : IAdPresenter
{
    public List<AdPresentation> Presentations { get; } = [];

    public void Present(AdPresentation presentation) => Presentations.Add(presentation);
}
