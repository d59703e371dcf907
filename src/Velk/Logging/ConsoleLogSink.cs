/*
 * Prints log lines to standard output, marking warnings and errors by colour on a terminal and by
 * a level prefix when output is redirected.
 */
namespace Velk.Logging;

/// <summary>Writes lines to the terminal, warnings in yellow and errors in red.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        // Colour is console-wide, so setting, writing and resetting must not interleave with
        // another thread's line.
        lock (_gate)
        {
            var colour = level switch
            {
                LogLevel.Warning => ConsoleColor.Yellow,
                LogLevel.Error => ConsoleColor.Red,
                _ => (ConsoleColor?)null,
            };
            if (colour is { } c && !Console.IsOutputRedirected)
            {
                Console.ForegroundColor = c;
                Console.Out.WriteLine(text);
                Console.ResetColor();
            }
            else
            {
                // Redirected, a warning "low" becomes "[Warning] low"; information stays bare.
                Console.Out.WriteLine(level == LogLevel.Information ? text : $"[{level}] {text}");
            }
        }
    }
}
