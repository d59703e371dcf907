namespace Velk.Logging;

/// <summary>
/// The engine's log. Lines go to every registered sink, in registration order.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Writes a line at information level.</summary>
    /// <param name="text">The text; a missing text is written as an empty line.</param>
    public static void Info(string? text) => Write(LogLevel.Information, text);

    /// <summary>Writes a line at warning level.</summary>
    /// <param name="text">The text; a missing text is written as an empty line.</param>
    public static void Warning(string? text) => Write(LogLevel.Warning, text);

    /// <summary>Writes a line at error level.</summary>
    /// <param name="text">The text; a missing text is written as an empty line.</param>
    public static void Error(string? text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line at the given level to every sink.</summary>
    /// <param name="level">The level.</param>
    /// <param name="text">The text; a missing text is written as an empty line.</param>
    public static void Write(LogLevel level, string? text)
    {
        // Sinks are replaced, never changed in place, so this read needs no lock.
        var sinks = Volatile.Read(ref _sinks);
        var line = text ?? string.Empty;
        foreach (var sink in sinks)
        {
            sink.Write(level, line);
        }
    }

    /// <summary>Adds a sink; adding one that is already registered does nothing.</summary>
    /// <param name="sink">The sink.</param>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
            {
                _sinks = [.. _sinks, sink];
            }
        }
    }

    /// <summary>Removes a sink; removing one that is not registered does nothing.</summary>
    /// <param name="sink">The sink.</param>
    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }
}
