namespace Velk.Logging;

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    /// <summary>
    /// Writes one line. Any thread may call it, so a sink guards its own state.
    /// </summary>
    /// <param name="level">The level the caller chose.</param>
    /// <param name="text">The text exactly as the caller wrote it.</param>
    void Write(LogLevel level, string text);
}
