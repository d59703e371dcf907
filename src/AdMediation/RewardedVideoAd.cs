namespace AdMediation;

/// <summary>
/// A loaded rewarded video. Set its playback listener, then <see cref="Show"/> it; an ad plays
/// once. Any thread.
/// </summary>
public sealed class RewardedVideoAd
{
    private readonly object _gate = new();
    private IRewardedVideoPlaybackListener? _listener;
    private bool _callbackOnMainThread;
    private int _showCount;

    internal RewardedVideoAd(int id, RewardedVideoSlot slot, int generation)
    {
        Id = id;
        Slot = slot;
        Generation = generation;
    }

    /// <summary>The SDK's number for the ad, 1 for the first ad since the process started (or the SDK was reset). Any thread.</summary>
    public int Id { get; }

    /// <summary>The slot the ad was loaded for. Any thread.</summary>
    public RewardedVideoSlot Slot { get; }

    /// <summary>The playback listener now set, or none. Any thread.</summary>
    public IRewardedVideoPlaybackListener? PlaybackListener
    {
        get
        {
            lock (_gate)
            {
                return _listener;
            }
        }
    }

    /// <summary>Whether the listener now set asked for its callbacks on the main thread. Any thread.</summary>
    public bool PlaybackCallbackOnMainThread
    {
        get
        {
            lock (_gate)
            {
                return _callbackOnMainThread;
            }
        }
    }

    /// <summary>How often <see cref="Show"/> was called. Any thread.</summary>
    public int ShowCount
    {
        get
        {
            lock (_gate)
            {
                return _showCount;
            }
        }
    }

    internal int Generation { get; }

    /// <summary>
    /// Sets the listener that receives the playback callbacks, replacing any earlier one; a callback
    /// goes to the listener set at the moment the SDK issues it. Any thread.
    /// </summary>
    /// <param name="listener">The listener; none stops the callbacks.</param>
    /// <param name="callbackOnMainThread">True to have the callbacks on the main thread.</param>
    public void SetPlaybackListener(IRewardedVideoPlaybackListener? listener, bool callbackOnMainThread)
    {
        lock (_gate)
        {
            _listener = listener;
            _callbackOnMainThread = callbackOnMainThread;
        }
    }

    /// <summary>
    /// Shows the ad through the SDK's presenter. The course of the playback comes through the
    /// playback listener. A second show plays nothing: it logs a warning and reports
    /// <see cref="IRewardedVideoPlaybackListener.OnVideoError"/>. Any thread; the presenter is
    /// called on this thread.
    /// </summary>
    public void Show() => AdMediationSdk.Show(this);

    /// <inheritdoc />
    public override string ToString() => $"rewarded video ad {Id} ({Slot.CodeId})";

    internal (IRewardedVideoPlaybackListener? Listener, bool OnMainThread) PlaybackTarget()
    {
        lock (_gate)
        {
            return (_listener, _callbackOnMainThread);
        }
    }

    /// <summary>Counts a show; true when it is the first.</summary>
    internal bool CountShow()
    {
        lock (_gate)
        {
            return ++_showCount == 1;
        }
    }
}
