namespace AdMediation;

/// <summary>
/// Everything the SDK was given since the process started or <see cref="AdMediationSdk.Reset"/>, in
/// call order, so that callers can check each value. Any thread; each property is a copy.
/// </summary>
public sealed class AdSdkRecord
{
    private readonly object _gate = new();
    private readonly List<AdSdkConfiguration> _initialisations = [];
    private readonly List<RewardedVideoLoadRequest> _loads = [];
    private readonly List<RewardedVideoShowRequest> _shows = [];
    private int _startCount;
    private int _adLoaderCount;

    internal AdSdkRecord()
    {
    }

    /// <summary>The configurations of every <see cref="AdMediationSdk.Initialise"/>, oldest first.</summary>
    public IReadOnlyList<AdSdkConfiguration> Initialisations => Read<IReadOnlyList<AdSdkConfiguration>>(() => [.. _initialisations]);

    /// <summary>The configuration in force: that of the latest initialisation, or none.</summary>
    public AdSdkConfiguration? Configuration => Read(() => _initialisations.Count == 0 ? null : _initialisations[^1]);

    /// <summary>How often <see cref="AdMediationSdk.Start"/> was called.</summary>
    public int StartCount => Read(() => _startCount);

    /// <summary>How many ad loaders <see cref="AdMediationSdk.CreateAdLoader"/> made.</summary>
    public int AdLoaderCount => Read(() => _adLoaderCount);

    /// <summary>Every rewarded-video load, oldest first.</summary>
    public IReadOnlyList<RewardedVideoLoadRequest> Loads => Read<IReadOnlyList<RewardedVideoLoadRequest>>(() => [.. _loads]);

    /// <summary>Every show, oldest first.</summary>
    public IReadOnlyList<RewardedVideoShowRequest> Shows => Read<IReadOnlyList<RewardedVideoShowRequest>>(() => [.. _shows]);

    internal void AddInitialisation(AdSdkConfiguration configuration) => Change(() => _initialisations.Add(configuration));

    internal void AddStart() => Change(() => _startCount++);

    internal void AddAdLoader() => Change(() => _adLoaderCount++);

    internal void AddLoad(RewardedVideoLoadRequest load) => Change(() => _loads.Add(load));

    internal void AddShow(RewardedVideoShowRequest show) => Change(() => _shows.Add(show));

    private T Read<T>(Func<T> read)
    {
        lock (_gate)
        {
            return read();
        }
    }

    private void Change(Action change)
    {
        lock (_gate)
        {
            change();
        }
    }
}
