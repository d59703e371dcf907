/*
 * Plays one simulated ad as panels, texts and buttons, timed by the real-time clock. Open builds
 * the object tree and reports the show; from then on OnEveryFrame compares the elapsed time with
 * the presentation's limits and ends the ad by skip or completion. A failed or completed ad stays
 * up until the viewer presses the close button, while a skipped one destroys itself. Each outcome
 * is reported to the AdPresentation, and OnDestroyed covers removal from elsewhere.
 */
using System.Numerics;
using Velk.Scene;
using Velk.Timing;
using Velk.UI;

namespace AdMediation;

/// <summary>The overlay of one shown ad and its per-frame course; see <see cref="AdOverlayPresenter"/>. Main thread.</summary>
internal sealed class AdOverlay : SceneComponent
{
    private const string PlayingTitle = "激励视频";
    private const string FailedTitle = "视频播放失败";
    private const string EndedTitle = "视频播放完毕";

    private static readonly Color _backdropColor = new(12, 14, 20);
    private static readonly Color _videoColor = new(30, 42, 60);
    private static readonly Color _closeColor = new(226, 72, 60);
    private static readonly Color _closeHoverColor = new(240, 98, 86);
    private static readonly Color _closePressedColor = new(186, 52, 44);

    private AdPresentation _presentation = null!;
    private TimeSpan _shownAt;
    private Text _title = null!;
    private Text _countdown = null!;
    private SceneObject _close = null!;
    /// <summary>
    /// No countdown starts at -1, so the first ShowRemaining writes the text even for a zero
    /// duration.
    /// </summary>
    private int _secondsShown = -1;
    private bool _ended;

    /// <summary>Builds the overlay on top of everything and reports the show.</summary>
    public static void Open(AdPresentation presentation)
    {
        var root = new SceneObject(AdOverlayPresenter.ObjectName);
        root.KeepAcrossSceneLoads();
        root.AddComponent<Panel>().Color = _backdropColor;

        var video = new SceneObject("Video", root) { Rect = Area(0.08f, 0.16f, 0.92f, 0.78f) };
        video.AddComponent<Panel>().Color = _videoColor;
        var title = Label(new SceneObject("Title", video), PlayingTitle, 40, TextAlignment.Center);

        var countdown = Label(
            new SceneObject("Countdown", root) { Rect = RectLayout.Box(new Vector2(1, 0), new Vector2(300, 48), new Vector2(-174, 44)) },
            string.Empty,
            28,
            TextAlignment.Right);

        var bar = new SceneObject("Bar", root) { Rect = Area(0.08f, 0.83f, 0.92f, 0.93f) };
        var barButton = bar.AddComponent<Button>();
        Label(new SceneObject("Label", bar), "了解详情", 28, TextAlignment.Center);

        var close = new SceneObject("Close", root) { Rect = RectLayout.Box(new Vector2(1, 0), new Vector2(120, 48), new Vector2(-84, 44)) };
        var closeButton = close.AddComponent<Button>();
        (closeButton.NormalColor, closeButton.HoverColor, closeButton.PressedColor) = (_closeColor, _closeHoverColor, _closePressedColor);
        Label(new SceneObject("Label", close), "关闭", 28, TextAlignment.Center);
        close.SetActive(false);

        // The component starts with its fields unset, so they must be filled here before a frame,
        // a click or a destruction reads them.
        var overlay = root.AddComponent<AdOverlay>();
        (overlay._presentation, overlay._title, overlay._countdown, overlay._close) = (presentation, title, countdown, close);
        overlay._shownAt = FrameClock.RealTimeNow;
        barButton.AddClickListener(overlay.OnBarClick);
        closeButton.AddClickListener(overlay.OnCloseClick);

        overlay.ShowRemaining(presentation.Duration);
        presentation.ReportShown();
        // A failing playback is still reported as shown first. End then reveals the close button
        // and stops the timing, so no completion follows the error.
        if (presentation.PlaybackFails)
        {
            presentation.ReportError();
            overlay.End(FailedTitle);
        }
    }

    private static RectLayout Area(float left, float top, float right, float bottom) =>
        new(new Vector2(left, top), new Vector2(right, bottom), Vector2.Zero, Vector2.Zero);

    private static Text Label(SceneObject holder, string content, float fontSize, TextAlignment alignment)
    {
        var text = holder.AddComponent<Text>();
        (text.Content, text.FontSize, text.Color, text.Alignment) = (content, fontSize, Color.White, alignment);
        return text;
    }

    private void OnEveryFrame()
    {
        var roots = Scenes.Roots;
        if (!ReferenceEquals(roots[^1], SceneObject))
        {
            // Whatever opened after the ad stays below it.
            SceneObject.MoveToLastSibling();
        }

        // Only the stacking above matters after the end; without this return the next frame would
        // report completion again.
        if (_ended)
        {
            return;
        }

        var elapsed = FrameClock.RealTime - _shownAt;
        // A skip counts only when it falls before the end: with a 15 s ad, SkipAfter 5 closes it
        // on the first frame at or past 5 s, while SkipAfter 15 lets it complete. The skip is
        // tested first, so a long frame jumping from 4 s to 16 s still skips.
        if (_presentation.ViewerSkips && _presentation.SkipAfter < _presentation.Duration && elapsed >= _presentation.SkipAfter)
        {
            _presentation.ReportSkipped();
            _presentation.ReportClosed();
            SceneObject.Destroy();
        }
        else if (elapsed >= _presentation.Duration)
        {
            _presentation.ReportCompleted();
            End(EndedTitle);
        }
        else
        {
            ShowRemaining(_presentation.Duration - elapsed);
        }
    }

    /// <summary>
    /// The comparison relies on the order of AdPresentationStage: stages in which playback is
    /// unfinished must stay below Ended.
    /// </summary>
    private void OnDestroyed()
    {
        // Taken off the screen before the viewer closed it: the playback must still end.
        if (_presentation.Stage < AdPresentationStage.Ended)
        {
            _presentation.ReportError();
        }

        _presentation.ReportClosed();
    }

    /// <summary>
    /// With 14.2 s left the text says 15, and with 0.3 s left it says 1. The cap at Duration keeps
    /// a slightly negative elapsed time from showing 16 for a 15 s ad.
    /// </summary>
    private void ShowRemaining(TimeSpan remaining)
    {
        // Whole seconds, rounded up: the text changes once a second, not every frame.
        var seconds = (int)Math.Ceiling(Math.Min(remaining.TotalSeconds, _presentation.Duration.TotalSeconds));
        if (seconds != _secondsShown)
        {
            _secondsShown = seconds;
            _countdown.Content = seconds + " 秒后获得奖励";
        }
    }

    /// <summary>
    /// The countdown and the close button share the top right corner, so one is hidden as the other
    /// appears.
    /// </summary>
    private void End(string title)
    {
        _ended = true;
        _title.Content = title;
        _countdown.SceneObject.SetActive(false);
        _close.SetActive(true);
    }

    private void OnBarClick() => _presentation.ReportBarClick();

    private void OnCloseClick()
    {
        _presentation.ReportClosed();
        SceneObject.Destroy();
    }
}
