/*
 * Checks that the static Log passes level and text unchanged to its sinks, and that the file sink
 * writes lines that last. The sink list is shared by the whole process, so the constructor adds
 * this test's sink and Dispose takes it off again; otherwise later tests would keep writing to it.
 */
using Velk.Logging;

namespace Velk.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly CaptureLogSink _sink = new();

    public LogTests() => Log.AddSink(_sink);

    public void Dispose() => Log.RemoveSink(_sink);

    [Fact]
    public void Lines_keep_their_level_and_exact_text_in_order()
    {
        Log.Error("1-准备加载更新界面");
        Log.Info("  two blanks ");
        Log.Warning("");

        Assert.Equal(
            [new(LogLevel.Error, "1-准备加载更新界面"), new(LogLevel.Information, "  two blanks "), new(LogLevel.Warning, "")],
            _sink.Entries);
    }

    [Fact]
    public void A_missing_text_is_an_empty_line()
    {
        Log.Warning(null);

        Assert.Equal([""], _sink.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_sink_added_twice_gets_each_line_once_and_a_removed_sink_gets_nothing()
    {
        var other = new CaptureLogSink();
        Log.AddSink(other);
        Log.AddSink(other);
        Log.Info("once");
        // One removal is enough after two adds, because the second add did not register the sink
        // again.
        Log.RemoveSink(other);
        Log.Info("after");

        Assert.Equal(["once"], other.Texts);
    }

    [Fact]
    public void The_file_sink_appends_one_flushed_line_per_write()
    {
        var path = Path.Combine(Path.GetTempPath(), $"velk-log-{Guid.NewGuid():N}.log");
        try
        {
            using (var file = new FileLogSink(path))
            {
                file.Write(LogLevel.Error, "错误 on main thread: True");
                // Read while the sink is still open: the line is found only if Write has flushed
                // it and the file may be read by others meanwhile.
                Assert.Contains("[E] 错误 on main thread: True", File.ReadAllText(path));
            }

            // Opening the same path again must append. Had it truncated the file, one line would
            // be left instead of two.
            using (var again = new FileLogSink(path))
            {
                again.Write(LogLevel.Information, "second");
            }

            Assert.Equal(2, File.ReadAllLines(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
