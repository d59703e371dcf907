namespace Velk.Logging;

/// <summary>Keeps every line in memory, for tests and diagnostics.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The texts written so far, oldest first.</summary>
    public IReadOnlyList<string> Texts => [.. Entries.Select(e => e.Text)];

    /// <summary>The texts written at one level, oldest first.</summary>
    /// <param name="level">The level to keep.</param>
    /// <returns>The texts.</returns>
    public IReadOnlyList<string> TextsAt(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Text)];

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, text));
        }
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
