using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Morvane.EndToEnd.Tests.Support;

/// <summary>
/// nginx serving a folder on a loopback port, with a configuration generated in its own temp
/// folder: one foreground process (no master, so it runs as the test's user and is stopped by its
/// id), an access log of "status path" lines, and an optional per-connection rate limit.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The CDN root: scheme and host, no trailing slash.</summary>
    public string Root => $"http://127.0.0.1:{Port}";

    public static string Executable { get; } =
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx); scripts/test installs it.");

    /// <summary>A loopback port that nothing listens on now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Starts nginx and returns once it accepts connections.</summary>
    /// <param name="root">The folder served as "/".</param>
    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="limitRate">nginx's limit_rate per connection ("200k"), or none.</param>
    public static NginxServer Start(string root, int port = 0, string? limitRate = null)
    {
        port = port == 0 ? FreePort() : port;
        var folder = Directory.CreateTempSubdirectory("morvane-nginx-").FullName;
        var temp = Directory.CreateDirectory(Path.Combine(folder, "temp")).FullName;
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 256; }
            http {
              log_format lines '$status $uri';
              access_log {{folder}}/access.log lines;
              default_type application/octet-stream;
              sendfile on;
              client_body_temp_path {{temp}}/body;
              proxy_temp_path {{temp}}/proxy;
              fastcgi_temp_path {{temp}}/fastcgi;
              uwsgi_temp_path {{temp}}/uwsgi;
              scgi_temp_path {{temp}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{Path.GetFullPath(root)}};
                {{(limitRate is null ? string.Empty : $"limit_rate {limitRate};")}}
              }
            }
            """);
        var start = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-c", config, "-p", folder, "-e", Path.Combine(folder, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        var server = new NginxServer(process, folder, port);
        server.WaitUntilListening();
        return server;
    }

    /// <summary>The paths requested so far with their status codes, in order.</summary>
    public IReadOnlyList<(int Status, string Path)> Requests()
    {
        var log = Path.Combine(_folder, "access.log");
        if (!File.Exists(log))
        {
            return [];
        }

        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = new List<(int, string)>();
        while (reader.ReadLine() is { } line)
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            lines.Add((int.Parse(line[..space], System.Globalization.CultureInfo.InvariantCulture), line[(space + 1)..]));
        }

        return lines;
    }

    /// <summary>The bundle files requested from a point of the log on (see <see cref="Requests"/>), by file name.</summary>
    public List<string> BundleRequests(int from = 0) =>
        [.. Requests().Skip(from).Where(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)).Select(r => Path.GetFileName(r.Path))];

    /// <summary>Waits until the log holds what the test expects: nginx writes a request's line just after its last byte left.</summary>
    public void WaitForRequests(Func<IReadOnlyList<(int Status, string Path)>, bool> done, string what)
    {
        if (!SpinWait.SpinUntil(() => done(Requests()), TimeSpan.FromSeconds(30)))
        {
            throw new Xunit.Sdk.XunitException($"nginx never logged {what}. Log:\n{string.Join('\n', Requests())}");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void WaitUntilListening()
    {
        if (!SpinWait.SpinUntil(() => _process.HasExited || Accepts(), TimeSpan.FromSeconds(30)) || _process.HasExited)
        {
            var log = Path.Combine(_folder, "error.log");
            throw new InvalidOperationException($"nginx did not start listening on port {Port}: {(File.Exists(log) ? File.ReadAllText(log) : "no error log")}");
        }
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
