using Velk.Logging;
using Velk.Threading;

namespace AdMediation;

/// <summary>
/// The simulated rewarded-video ad SDK with mediation. It behaves as a network SDK does — a start
/// that reports through a callback, loads that answer after a latency with an ad or an error, ads
/// that play through a presenter — but every outcome comes from <see cref="Settings"/>, and
/// everything it is given is kept in <see cref="Record"/>. Callbacks asked for on the main thread
/// go through the engine's main-thread queue; all others come on the SDK's own callback thread
/// (<see cref="CallbackThreadName"/>). Any thread unless a member says otherwise.
/// </summary>
public static class AdMediationSdk
{
    /// <summary>The name of the SDK's callback thread, on which callbacks not asked for on the main thread run.</summary>
    public const string CallbackThreadName = "AdMediation callbacks";

    private static readonly object _gate = new();
    private static readonly ScheduledWork _work = new();
    private static AdSimulationSettings _settings = new();
    private static TimeProvider _time = TimeProvider.System;
    private static IAdPresenter? _presenter;
    private static HeadlessAdPresenter? _headlessPresenter;
    private static AdSdkRecord _record = new();
    private static AdSdkConfiguration? _configuration;
    private static bool _started;
    private static int _generation;
    private static int _lastAdId;

    /// <summary>What the SDK answers; read afresh at every start, load and show. Any thread; set it before use.</summary>
    public static AdSimulationSettings Settings
    {
        get
        {
            lock (_gate)
            {
                return _settings;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _settings = value;
            }
        }
    }

    /// <summary>
    /// The clock of latencies and, for the default presenter, of playback: real time by default,
    /// a manual one in tests. Any thread; set it before use.
    /// </summary>
    public static TimeProvider TimeProvider
    {
        get
        {
            lock (_gate)
            {
                return _time;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                _time = value;
                _headlessPresenter = null;
            }
        }
    }

    /// <summary>
    /// What shows ads. By default a <see cref="HeadlessAdPresenter"/> on <see cref="TimeProvider"/>;
    /// the player sets its window overlay here. Setting none goes back to the default. Any thread.
    /// </summary>
    public static IAdPresenter Presenter
    {
        get
        {
            lock (_gate)
            {
                return _presenter ?? (_headlessPresenter ??= new HeadlessAdPresenter(_time));
            }
        }

        set
        {
            lock (_gate)
            {
                _presenter = value;
            }
        }
    }

    /// <summary>Everything the SDK was given since the process started or the last <see cref="Reset"/>. Any thread.</summary>
    public static AdSdkRecord Record
    {
        get
        {
            lock (_gate)
            {
                return _record;
            }
        }
    }

    /// <summary>Whether <see cref="Initialise"/> was called. Any thread.</summary>
    public static bool IsInitialised
    {
        get
        {
            lock (_gate)
            {
                return _configuration is not null;
            }
        }
    }

    /// <summary>Whether the latest <see cref="Start"/> succeeded; loads need it. Any thread.</summary>
    public static bool IsStarted
    {
        get
        {
            lock (_gate)
            {
                return _started;
            }
        }
    }

    /// <summary>
    /// Takes the configuration that later starts and loads use. Calling it again replaces the
    /// configuration and keeps a successful start. Any thread; the bridge calls it on the main thread.
    /// </summary>
    /// <param name="configuration">The configuration.</param>
    public static void Initialise(AdSdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (_gate)
        {
            _configuration = configuration;
            _record.AddInitialisation(configuration);
        }
    }

    /// <summary>
    /// Starts the SDK and returns at once; after the configured latency the callback gets the
    /// outcome, on the main thread (through the main-thread queue) unless the settings move every
    /// callback off it. A start fails without an initialised configuration or without an app id,
    /// and otherwise as the settings say. The outcome counts from this call: a load made right
    /// after a successful start is served. Any thread.
    /// </summary>
    /// <param name="callback">Gets whether the start succeeded and a message.</param>
    public static void Start(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool success;
        string message;
        AdSimulationSettings settings;
        int generation;
        lock (_gate)
        {
            settings = _settings.Copy();
            generation = _generation;
            _record.AddStart();
            (success, message) = _configuration switch
            {
                null => (false, "the SDK is not initialised: call Initialise before Start"),
                { AppId.Length: 0 } => (false, "the configuration has no app id"),
                _ => (settings.StartSucceeds, settings.StartMessage ?? string.Empty),
            };
            _started = success;
        }

        DebugLine($"start: success {success}, message \"{message}\"");
        _work.Schedule(TimeProvider, AdSimulationSettings.NotNegative(settings.Latency), () =>
            Deliver(generation, true, settings, () => callback(success, message)));
    }

    /// <summary>Makes an ad loader. Any thread.</summary>
    /// <returns>The loader.</returns>
    public static AdLoader CreateAdLoader()
    {
        lock (_gate)
        {
            _record.AddAdLoader();
        }

        return new AdLoader();
    }

    /// <summary>
    /// Back to the state of a new process: not initialised, default settings, real time, the
    /// default presenter, an empty record, ad numbers from 1. Every callback, latency and headless
    /// playback still pending is dropped, wherever it waits. For tests; main thread.
    /// </summary>
    public static void Reset()
    {
        HeadlessAdPresenter? headless;
        lock (_gate)
        {
            _generation++;
            headless = _headlessPresenter;
            _headlessPresenter = null;
            _presenter = null;
            _settings = new AdSimulationSettings();
            _time = TimeProvider.System;
            _record = new AdSdkRecord();
            _configuration = null;
            _started = false;
            _lastAdId = 0;
        }

        _work.CancelAll();
        headless?.StopAll();
    }

    internal static void LoadRewardedVideo(RewardedVideoSlot slot, IRewardedVideoLoadListener listener, bool callbackOnMainThread)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        AdSimulationSettings settings;
        int generation;
        RewardedVideoAd? ad = null;
        (int Code, string Message) error;
        lock (_gate)
        {
            settings = _settings.Copy();
            generation = _generation;
            error = (_configuration, _started) switch
            {
                (null, _) => (AdErrorCodes.NotInitialised, "the SDK is not initialised"),
                (_, false) => (AdErrorCodes.NotStarted, "the SDK has not started"),
                _ when slot.CodeId.Length == 0 => (AdErrorCodes.MissingCodeId, "the slot has no code id"),
                _ when !settings.Fill => (settings.LoadErrorCode, settings.LoadErrorMessage ?? string.Empty),
                _ => (0, string.Empty),
            };
            if (error.Code == 0)
            {
                ad = new RewardedVideoAd(++_lastAdId, slot, generation);
            }

            _record.AddLoad(new RewardedVideoLoadRequest(slot, listener, callbackOnMainThread, ad, error.Code, error.Message));
        }

        DebugLine(ad is null ? $"load {slot.CodeId}: error {error.Code} {error.Message}" : $"load {slot.CodeId}: {ad}");
        _work.Schedule(TimeProvider, AdSimulationSettings.NotNegative(settings.Latency), () =>
        {
            if (ad is null)
            {
                Deliver(generation, callbackOnMainThread, settings, () => listener.OnError(error.Code, error.Message));
                return;
            }

            Deliver(generation, callbackOnMainThread, settings, () => listener.OnRewardVideoAdLoad(ad));
            if (settings.ExpressAd)
            {
                var expressAd = new ExpressRewardedVideoAd(ad);
                Deliver(generation, callbackOnMainThread, settings, () => listener.OnExpressRewardVideoAdLoad(expressAd));
            }

            Deliver(generation, callbackOnMainThread, settings, listener.OnRewardVideoCached);
            Deliver(generation, callbackOnMainThread, settings, () => listener.OnRewardVideoCached(ad));
        });
    }

    internal static void Show(RewardedVideoAd ad)
    {
        AdSimulationSettings settings;
        IAdPresenter presenter;
        bool first;
        lock (_gate)
        {
            if (ad.Generation != _generation)
            {
                // An ad from before a reset belongs to a world that is gone.
                return;
            }

            settings = _settings.Copy();
            presenter = Presenter;
            first = ad.CountShow();
            var (listener, onMainThread) = ad.PlaybackTarget();
            _record.AddShow(new RewardedVideoShowRequest(ad, listener, onMainThread, first));
        }

        DebugLine($"show {ad}");
        if (!first)
        {
            Log.Warning($"AdMediation: {ad} was shown already; an ad plays once");
            DeliverPlayback(ad, settings, l => l.OnVideoError());
            return;
        }

        var presentation = new AdPresentation(ad, settings);
        try
        {
            presenter.Present(presentation);
        }
        catch (Exception ex)
        {
            Log.Error($"AdMediation: the presenter could not show {ad}: {ex}");
            presentation.ReportError();
            presentation.ReportClosed();
        }
    }

    /// <summary>Delivers one playback callback to the listener the ad has now, on the thread it asked for.</summary>
    internal static void DeliverPlayback(RewardedVideoAd ad, AdSimulationSettings settings, Action<IRewardedVideoPlaybackListener> callback)
    {
        var (listener, onMainThread) = ad.PlaybackTarget();
        if (listener is not null)
        {
            Deliver(ad.Generation, onMainThread, settings, () => callback(listener));
        }
    }

    private static void Deliver(int generation, bool askedForMainThread, AdSimulationSettings settings, Action callback)
    {
        void Guarded()
        {
            if (Volatile.Read(ref _generation) == generation)
            {
                callback();
            }
        }

        if (askedForMainThread && !settings.CallbacksOffMainThread)
        {
            MainThreadQueue.Post(Guarded);
        }
        else
        {
            CallbackThread.Post(Guarded);
        }
    }

    private static void DebugLine(string text)
    {
        AdSdkConfiguration? configuration;
        lock (_gate)
        {
            configuration = _configuration;
        }

        if (configuration is { DebugMode: true })
        {
            Log.Info("AdMediation: " + text);
        }
    }
}
