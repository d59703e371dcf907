/*
 * Serves a folder over loopback HTTP so tests can download real files and meet exact failures. The
 * constructor starts an accept loop, which gives each connection its own task; that task reads one
 * request, logs its target, picks the fault for that file name, answers and closes. Tests read the
 * logs and change the faults while connections run, so those are concurrent collections. Held
 * answers wait for a release call or for disposal, which cancels the shared stop token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace AssetPackages.Tests.Support;

/// <summary>What the test server does to one file.</summary>
public enum Fault
{
    None,
    /// <summary>
    /// Closes with zero linger after part of the body, so the client sees a connection reset
    /// instead of an orderly end.
    /// </summary>
    ResetMidBody,
    Status500,
    Status404,
    /// <summary>
    /// Sends fewer bytes than Content-Length announced, then closes normally.
    /// </summary>
    TruncatedBody,
    /// <summary>
    /// Keeps the length right and changes one byte, so only a check of the content can notice.
    /// </summary>
    WrongBytes,
    StallMidBody,

    /// <summary>Sends half the body, then the rest once <see cref="FileServer.ReleaseHeld"/> is called.</summary>
    HoldMidBody,

    /// <summary>Answers 404, but only once <see cref="FileServer.ReleaseNotFound"/> is called.</summary>
    HeldStatus404,
}

/// <summary>
/// A raw-socket HTTP/1.1 server on loopback that serves the files of a folder and injects faults
/// per file name. Each connection answers one request and closes, so every fault is exact.
/// </summary>
public sealed class FileServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Times counts the requests still to be hit. A used-up rule stays in the table with zero and
    /// is then ignored.
    /// </summary>
    private readonly ConcurrentDictionary<string, (Fault Fault, int Times)> _faults = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentDictionary<string, long> _bytesSent = new();
    private readonly Task _accepting;
    /// <summary>
    /// Completes once and stays complete, so requests held after the release pass straight through.
    /// Asynchronous continuations keep the releasing test thread from running the server's writes
    /// itself.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _releaseNotFound = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FileServer(string folder)
    {
        Folder = folder;
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = Task.Run(AcceptAsync);
    }

    public string Folder { get; set; }

    public string Url { get; }

    /// <summary>The request targets (path and query), in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    /// <summary>Where a broken body stops; none stops it halfway.</summary>
    public long? StallAfterBytes { get; set; }

    public int RequestsFor(string fileName) => Requests.Count(r => r.TrimStart('/').Split('?')[0] == fileName);

    /// <summary>
    /// Counts body bytes without heads, summed over requests; a file that was never sent gives 0.
    /// </summary>
    public long BytesSentFor(string fileName) => _bytesSent.GetValueOrDefault(fileName);

    /// <summary>Applies a fault to a file for its next <paramref name="times"/> requests (all of them by default).</summary>
    public void Inject(string fileName, Fault fault, int times = int.MaxValue) => _faults[fileName] = (fault, times);

    public void ClearFaults() => _faults.Clear();

    /// <summary>Lets every body held by <see cref="Fault.HoldMidBody"/> finish.</summary>
    public void ReleaseHeld() => _release.TrySetResult();

    /// <summary>Lets every answer held by <see cref="Fault.HeldStatus404"/> go out.</summary>
    public void ReleaseNotFound() => _releaseNotFound.TrySetResult();

    /// <summary>
    /// Cancelling first ends the accept loop and wakes held or stalled connections. The wait covers
    /// the accept loop only, for at most five seconds.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>A URL on which nothing listens.</summary>
    public static string DeadUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a held or stalled connection does not keep the next one from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream);
                if (target is null)
                {
                    return;
                }

                // Logged before the fault applies, so a test can see a held request arrive before
                // it releases it.
                _requests.Enqueue(target);
                var name = Uri.UnescapeDataString(target.TrimStart('/').Split('?')[0]);
                var fault = Fault.None;
                // With times 1, the first request takes the fault and leaves 0; the second finds 0
                // and is served normally.
                if (_faults.TryGetValue(name, out var rule) && rule.Times > 0)
                {
                    fault = rule.Fault;
                    _faults[name] = (rule.Fault, rule.Times - 1);
                }

                var path = Path.Combine(Folder, name);
                if (fault == Fault.HeldStatus404)
                {
                    await _releaseNotFound.Task.WaitAsync(_stop.Token);
                }

                // Names holding ".." or a slash get the same 404 as a missing file, even when such
                // a path exists.
                if (fault is Fault.Status404 or Fault.HeldStatus404 || name.Contains("..") || name.Contains('/') || !File.Exists(path))
                {
                    await WriteHeadAsync(stream, "404 Not Found", 0);
                    return;
                }

                if (fault == Fault.Status500)
                {
                    await WriteHeadAsync(stream, "500 Internal Server Error", 0);
                    return;
                }

                var body = await File.ReadAllBytesAsync(path);
                if (fault == Fault.WrongBytes && body.Length > 0)
                {
                    // XOR with 0xFF flips all the bits of the middle byte, so it is sure to
                    // differ.
                    body[body.Length / 2] ^= 0xFF;
                }

                await WriteHeadAsync(stream, "200 OK", body.Length);
                // The cut leaves out at least the last byte: for 3000 bytes the default stops at
                // 1500, and a StallAfterBytes of 5000 stops at 2999. The head has already
                // announced all 3000.
                var limit = fault is Fault.ResetMidBody or Fault.TruncatedBody or Fault.StallMidBody or Fault.HoldMidBody
                    ? Math.Min(StallAfterBytes ?? body.Length / 2, body.Length - 1)
                    : body.Length;
                await stream.WriteAsync(body.AsMemory(0, (int)limit));
                await stream.FlushAsync();
                if (fault == Fault.HoldMidBody)
                {
                    await _release.Task.WaitAsync(_stop.Token);
                    await stream.WriteAsync(body.AsMemory((int)limit));
                    await stream.FlushAsync();
                    limit = body.Length;
                }

                // Reached only after the writes succeed. A 3000-byte file cut at 1500 and then
                // fetched whole counts 4500.
                _bytesSent.AddOrUpdate(name, limit, (_, old) => old + limit);
                switch (fault)
                {
                    case Fault.ResetMidBody:
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Client.Close();
                        break;
                    case Fault.StallMidBody:
                        // Holds the connection open without sending until the server stops.
                        await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
                        break;
                }
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the head, and takes the second word of the
    /// first line: "GET /b0?x=1 HTTP/1.1" gives "/b0?x=1". Returns null when the client closes
    /// early, the head grows past 16384 characters or the line has no second word.
    /// </summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer) == 0 || head.Length > 16384)
            {
                return null;
            }

            head.Append((char)buffer[0]);
        }

        var parts = head.ToString().Split('\r')[0].Split(' ');
        return parts.Length >= 2 ? parts[1] : null;
    }

    private static Task WriteHeadAsync(NetworkStream stream, string status, long length) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n")).AsTask();
}
