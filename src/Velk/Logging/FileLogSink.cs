namespace Velk.Logging;

/// <summary>
/// Appends lines to a file, one per line, with a UTC time stamp and the level.
/// Each line is flushed at once so that a crash loses nothing already logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending.</summary>
    /// <param name="path">The log file's path; its folder is created when missing.</param>
    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read));
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            _writer.Write(level switch { LogLevel.Warning => " [W] ", LogLevel.Error => " [E] ", _ => " [I] " });
            _writer.WriteLine(text);
            _writer.Flush();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
