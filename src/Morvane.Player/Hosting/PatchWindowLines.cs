using System.Text.RegularExpressions;
using Velk.Frame;
using Velk.Scene;
using Velk.Timing;
using Velk.UI;

namespace Morvane.Player.Hosting;

/// <summary>
/// Prints what the patch window shows, as lines on the terminal: each new tip text (the state,
/// then "files/total MB/MB" while downloading, at most twice a second unless the file count
/// moves), each prompt that opens with the command that answers it, and the window's removal.
/// It reads the window's own texts, so the lines say exactly what a person sees. Runs as a frame
/// system; main thread.
/// </summary>
public sealed partial class PatchWindowLines : IFrameSystem
{
    /// <summary>The start of a tip line.</summary>
    public const string TipPrefix = "[window] ";

    /// <summary>The start of a prompt line.</summary>
    public const string PromptPrefix = "[prompt] ";

    /// <summary>The path of a prompt's OK button, for the "click" command.</summary>
    public const string OkButtonPath = "PatchWindow/UIWindow/MessgeBox/btn_ok";

    private static readonly TimeSpan _progressInterval = TimeSpan.FromSeconds(0.5);

    private readonly Action<string> _write;
    private readonly Dictionary<SceneObject, string> _shownBoxes = [];
    private readonly List<SceneObject> _closed = [];
    private SceneObject? _window;
    private SceneObject? _closedWindow;
    private string? _tip;
    private string? _tipCount;
    private TimeSpan _tipTime;

    /// <summary>Makes the reporter.</summary>
    /// <param name="write">Where the lines go.</param>
    public PatchWindowLines(Action<string> write)
    {
        _write = write;
    }

    /// <inheritdoc />
    public void RunFrameWork()
    {
        // A removed window stays the last one made (its Ins), so it is reported once.
        var window = PatchWindow.Ins?.SceneObject;
        if (window is null || ReferenceEquals(window, _closedWindow))
        {
            return;
        }

        if (!ReferenceEquals(window, _window))
        {
            _window = window;
            _tip = null;
            _tipCount = null;
            _shownBoxes.Clear();
        }

        if (window.IsDestroyed)
        {
            _write(TipPrefix + "closed");
            _closedWindow = window;
            return;
        }

        ReportTip(window.Find("UIWindow/txt_tips")?.GetComponent<Text>()?.Content);
        if (window.Find("UIWindow") is { } ui)
        {
            ReportBoxes(ui);
        }
    }

    private void ReportTip(string? tip)
    {
        if (tip is null || tip == _tip)
        {
            return;
        }

        // Progress texts change with every block received: print the file count's changes, and
        // the bytes now and then.
        var now = FrameClock.RealTime;
        var count = ProgressCount().Match(tip) is { Success: true } m ? m.Value : null;
        if (count is not null && count == _tipCount && now - _tipTime < _progressInterval)
        {
            return;
        }

        _tip = tip;
        _tipCount = count;
        _tipTime = now;
        _write(TipPrefix + tip);
    }

    private void ReportBoxes(SceneObject ui)
    {
        foreach (var child in ui.Children)
        {
            if (child.Name != "MessgeBox")
            {
                continue;
            }

            var content = child.Find("txt_content")?.GetComponent<Text>()?.Content ?? string.Empty;
            if (!child.ActiveSelf)
            {
                _shownBoxes.Remove(child);
                continue;
            }

            if (_shownBoxes.TryGetValue(child, out var shown) && shown == content)
            {
                continue;
            }

            _shownBoxes[child] = content;
            _write($"{PromptPrefix}{content} (OK: click {OkButtonPath})");
        }

        // Boxes are pooled, never destroyed; forget any that left the tree all the same.
        foreach (var box in _shownBoxes.Keys)
        {
            if (box.Parent != ui)
            {
                _closed.Add(box);
            }
        }

        foreach (var box in _closed)
        {
            _shownBoxes.Remove(box);
        }

        _closed.Clear();
    }

    [GeneratedRegex(@"^\d+/\d+(?= )")]
    private static partial Regex ProgressCount();
}
