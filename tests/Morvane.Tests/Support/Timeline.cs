using AssetPackages;
using Velk.Frame;
using Velk.Logging;
using Velk.Timing;
using Velk.UI;

namespace Morvane.Tests.Support;

/// <summary>
/// What a launch did, frame by frame and in real time of the manual clock: every log line, and,
/// seen once per frame ahead of the asset package manager's own work, every operation the manager
/// was handed and every change of the patch window (its tip line, its bar, its shown boxes).
/// </summary>
public sealed class Timeline : ILogSink, IFrameSystem
{
    private readonly object _gate = new();
    private readonly List<Entry> _entries = [];
    private readonly HashSet<PackageOperation> _seen = new(ReferenceEqualityComparer.Instance);
    private PatchWindow? _window;
    private string? _tips;
    private bool? _barShown;
    private string _boxes = string.Empty;

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Texts => [.. Entries.Select(e => e.Text)];

    public IReadOnlyList<string> TextsAt(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Text)];

    public void Write(LogLevel level, string text) => Add(level, text);

    // Registered before the manager, so an operation started by a task is seen in the frame it starts.
    public void RunFrameWork()
    {
        foreach (var operation in StaticState.PendingOperations)
        {
            if (_seen.Add(operation))
            {
                Add(null, "start " + operation.GetType().Name);
            }
        }

        ObserveWindow();
    }

    /// <summary>The first entry with this text at or after <paramref name="from"/>, or -1.</summary>
    public int IndexOf(string text, int from = 0)
    {
        var entries = Entries;
        for (var i = from; i < entries.Count; i++)
        {
            if (entries[i].Text == text)
            {
                return i;
            }
        }

        return -1;
    }

    public int Count(string text) => Entries.Count(e => e.Text == text);

    /// <summary>Finds the texts one after the other; fails with the whole timeline when one is missing.</summary>
    public IReadOnlyList<Entry> InOrder(params string[] texts) => InOrderFrom(0, texts);

    public IReadOnlyList<Entry> InOrderFrom(int from, params string[] texts)
    {
        var found = new List<Entry>();
        var at = from;
        foreach (var text in texts)
        {
            var index = IndexOf(text, at);
            Assert.True(index >= 0, $"\"{text}\" is missing after entry {at}:\n{Dump()}");
            found.Add(Entries[index]);
            at = index + 1;
        }

        return found;
    }

    public Entry Single(string text)
    {
        var matches = Entries.Where(e => e.Text == text).ToList();
        Assert.True(matches.Count == 1, $"\"{text}\" appears {matches.Count} times:\n{Dump()}");
        return matches[0];
    }

    public string Dump() =>
        string.Join("\n", Entries.Select(e => $"{e.Frame,6} {e.Time.TotalSeconds,8:0.00}s {e.Level?.ToString() ?? "-",-11} {e.Text}"));

    private void ObserveWindow()
    {
        var window = PatchWindow.Ins;
        if (window is null || window.IsDestroyed)
        {
            return;
        }

        if (!ReferenceEquals(window, _window))
        {
            _window = window;
            Add(null, "window created");
        }

        var ui = window.SceneObject.Find("UIWindow")!;
        var tips = ui.Find("txt_tips")?.GetComponent<Text>()?.Content;
        if (tips != _tips)
        {
            _tips = tips;
            Add(null, "tips: " + tips);
        }

        var barShown = ui.Find("Slider")?.ActiveSelf;
        if (barShown != _barShown)
        {
            _barShown = barShown;
            Add(null, barShown == true ? "bar shown" : "bar hidden");
        }

        var boxes = string.Join(" | ", ShownBoxTexts(window));
        if (boxes != _boxes)
        {
            _boxes = boxes;
            Add(null, "boxes: " + boxes);
        }
    }

    /// <summary>The texts of the window's shown boxes, bottom to top.</summary>
    public static IReadOnlyList<string> ShownBoxTexts(PatchWindow window) =>
        [.. window.SceneObject.Find("UIWindow")!.Children
            .Where(c => c.Name.StartsWith("MessgeBox", StringComparison.Ordinal) && c.ActiveSelf)
            .Select(c => c.Find("txt_content")!.GetComponent<Text>()!.Content)];

    private void Add(LogLevel? level, string text)
    {
        lock (_gate)
        {
            _entries.Add(new Entry(FrameClock.FrameCount, FrameClock.RealTimeNow, level, text));
        }
    }

    public sealed record Entry(int Frame, TimeSpan Time, LogLevel? Level, string Text);
}
