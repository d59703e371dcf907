namespace Velk.Logging;

/// <summary>One line kept by a <see cref="CaptureLogSink"/>.</summary>
/// <param name="Level">The line's level.</param>
/// <param name="Text">The line's text, unchanged.</param>
public readonly record struct LogEntry(LogLevel Level, string Text);
