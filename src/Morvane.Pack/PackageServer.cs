using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Morvane.Pack;

/// <summary>
/// A static HTTP server for a built package folder, on loopback only: plain files, no listing.
/// Any web server or CDN serves the same folder just as well.
/// </summary>
public sealed class PackageServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private PackageServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The URL under which the folder's files are served, without a trailing slash ("http://127.0.0.1:PORT/PREFIX").</summary>
    public string BaseUrl { get; }

    /// <summary>Starts serving. Any thread.</summary>
    /// <param name="folder">The built folder.</param>
    /// <param name="pathPrefix">The URL path under which the files appear, such as "/MRVN/PC"; empty for the root.</param>
    /// <param name="port">The loopback port; 0 picks a free one.</param>
    /// <returns>The running server.</returns>
    public static async Task<PackageServer> StartAsync(string folder, string pathPrefix = "", int port = 0)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"folder \"{root}\" does not exist");
        }

        var prefix = "/" + pathPrefix.Trim('/');
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            RequestPath = prefix == "/" ? string.Empty : prefix,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new PackageServer(app, address.TrimEnd('/') + (prefix == "/" ? string.Empty : prefix));
    }

    /// <summary>Stops serving. Any thread.</summary>
    /// <returns>The stop.</returns>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
