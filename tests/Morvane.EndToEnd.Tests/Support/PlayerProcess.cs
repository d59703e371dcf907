using System.Diagnostics;
using System.Text;

namespace Morvane.EndToEnd.Tests.Support;

/// <summary>
/// The built player running as a separate process ("dotnet Morvane.Player.dll ..."), reading
/// commands from its standard input. Its output lines (both streams) are collected; tests wait
/// for a line with a deadline and never for a fixed time.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    /// <summary>How long a test waits for one line: generous, for slow machines.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();
    private int _closedStreams;

    private PlayerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the player with these switches; "--commands" is always added.</summary>
    /// <param name="args">The switches.</param>
    /// <param name="display">The X display for a windowed run; none runs with no DISPLAY at all.</param>
    public static PlayerProcess Start(IEnumerable<string> args, string? display = null)
    {
        if (!File.Exists(RepoPaths.PlayerDll))
        {
            throw new InvalidOperationException($"the player is not built at {RepoPaths.PlayerDll}");
        }

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = RepoPaths.PlayerFolder,
        };
        start.ArgumentList.Add(RepoPaths.PlayerDll);
        start.ArgumentList.Add("--commands");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The run depends on its switches alone: no settings of the machine's own.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        return new PlayerProcess(Process.Start(start)!);
    }

    /// <summary>Sends one command line.</summary>
    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the first line from <paramref name="from"/> on that matches; fails with the whole output when none comes.</summary>
    /// <returns>The line's index.</returns>
    public int WaitForLine(Func<string, bool> match, string what, int from = 0)
    {
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (match(_lines[i]))
                    {
                        return i;
                    }
                }

                var left = Deadline - deadline.Elapsed;
                if (left <= TimeSpan.Zero || (_process.HasExited && _closedStreams == 2))
                {
                    throw new Xunit.Sdk.XunitException($"the player never printed {what}{(_process.HasExited ? $" (it exited with {_process.ExitCode})" : string.Empty)}. Its output:\n{string.Join('\n', _lines)}");
                }

                Monitor.Wait(_gate, left);
            }
        }
    }

    public int WaitForLine(string contains, int from = 0) =>
        WaitForLine(l => l.Contains(contains, StringComparison.Ordinal), $"a line with \"{contains}\"", from);

    /// <summary>Sends "quit" and waits for the process to end.</summary>
    public int Quit()
    {
        Send("quit");
        return WaitForExit();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Deadline))
        {
            throw new Xunit.Sdk.XunitException($"the player did not end. Its output:\n{Output}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        lock (_gate)
        {
            if (line is null)
            {
                _closedStreams++;
            }
            else
            {
                _lines.Add(line);
            }

            Monitor.PulseAll(_gate);
        }
    }
}
