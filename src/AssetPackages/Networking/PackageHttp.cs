/*
 * Fetches package files over HTTP and decides which server addresses may be used. CheckServer
 * turns configured text into a base Uri ending in a slash, and FileUrl appends a file name to it.
 * GetSmallFileAsync returns a capped file in memory under one overall time limit, while
 * DownloadBundleAsync streams a bundle to a temporary path and restarts its limit before each
 * read. Both send through the shared client, accept status 200 alone, and turn timeouts, HTTP
 * errors and I/O errors into PackageException, but let a shutdown's cancellation through
 * unchanged.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using AssetPackages.Manifests;

namespace AssetPackages.Networking;

/// <summary>
/// The manager's HTTP work: one shared client, the rules for which servers are accepted, capped
/// reads of small files, and bundle downloads that hash while they write. Called off the main
/// thread; any thread.
/// </summary>
internal static class PackageHttp
{
    /// <summary>
    /// Size of one read in bytes, 65,536; a bundle is hashed and written in pieces no larger than
    /// this.
    /// </summary>
    private const int BufferSize = 64 * 1024;

    // Redirects are not followed: a redirect could lead from an accepted server to one that the
    // scheme rules would refuse. Timeouts are the callers' own.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // The client's own limit is off because each method cancels through its own linked timer.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Checks a host server URL: HTTPS, or HTTP to a loopback host (or anywhere when the setting allows it).</summary>
    public static Uri CheckServer(string? server, string what)
    {
        if (string.IsNullOrWhiteSpace(server) || !Uri.TryCreate(server.TrimEnd('/') + "/", UriKind.Absolute, out var uri))
        {
            throw new PackageException($"{what} \"{server}\" is not an absolute URL");
        }

        // FileUrl resolves names relative to this base, which would drop a query or fragment.
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new PackageException($"{what} \"{server}\" must not carry a query, fragment or user name");
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri;
        }

        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (uri.IsLoopback || AssetPackageSettings.AllowInsecureHttp)
            {
                return uri;
            }

            throw new PackageException($"{what} \"{server}\" uses plain HTTP to a host that is not loopback; HTTPS is required");
        }

        throw new PackageException($"{what} \"{server}\" must use HTTPS");
    }

    /// <summary>The URL of a file under a server; the name must already have passed <see cref="NameRules"/>.</summary>
    public static Uri FileUrl(Uri server, string fileName, string? query = null) =>
        new(server, query is null ? fileName : fileName + "?" + query);

    /// <summary>Fetches a small file whole, refusing more than <paramref name="maxBytes"/> bytes.</summary>
    public static async Task<byte[]> GetSmallFileAsync(Uri url, int maxBytes, TimeSpan timeout, CancellationToken shutdown)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        // Set once and not restarted, so the limit spans the whole fetch, from connecting to the
        // last byte of the body.
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            // Returning at the headers leaves the body unread, so the size checks below run before
            // it is held in memory.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            CheckStatus(response, url);
            // A missing Content-Length compares as false and passes; the count in the read loop
            // then enforces the limit.
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new PackageException($"{url} is {response.Content.Headers.ContentLength} bytes, over the limit of {maxBytes}");
            }

            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            // One byte over the limit is enough to notice excess: with maxBytes 100 the chunk is
            // 101 bytes, and a 101-byte body is refused without a larger buffer.
            var chunk = new byte[Math.Min(BufferSize, maxBytes + 1)];
            int n;
            while ((n = await body.ReadAsync(chunk, timer.Token).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never grows past maxBytes; a body of
                // exactly maxBytes is accepted.
                if (buffer.Length + n > maxBytes)
                {
                    throw new PackageException($"{url} is over the limit of {maxBytes} bytes");
                }

                buffer.Write(chunk, 0, n);
            }

            if (response.Content.Headers.ContentLength is { } expected && expected != buffer.Length)
            {
                throw new PackageException($"{url} ended after {buffer.Length} of {expected} bytes");
            }

            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            // The filter leaves out shutdown, whose cancellation goes on to the caller, so what
            // arrives here is reported as a timeout.
            throw new PackageException($"{url} did not answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new PackageException($"{url} could not be fetched: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new PackageException($"{url} broke off: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Downloads a bundle into <paramref name="tempPath"/>, hashing as it writes, and checks size and
    /// SHA-256 against the manifest entry. The timeout is the longest time without any byte. A check
    /// that fails deletes the temporary file; a shutdown leaves it, as a crash would.
    /// </summary>
    public static async Task DownloadBundleAsync(Uri url, ManifestBundle bundle, string tempPath, TimeSpan timeout, Action<long> received, CancellationToken shutdown)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        // Rent may return a longer array than asked for, so reads and writes slice it explicitly.
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        // Decides whether the finally block leaves the temporary file; it turns true only on full
        // success or on shutdown.
        var keep = false;
        try
        {
            // This first limit covers connecting and waiting for the headers; the loop sets it
            // anew for each read.
            timer.CancelAfter(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            CheckStatus(response, url);
            // Refuses a wrong announced size before the file is created. Without a Content-Length,
            // the counts in the loop do this work.
            if (response.Content.Headers.ContentLength is { } announced && announced != bundle.Size)
            {
                throw new PackageException($"{url}: the server sends {announced} bytes, the manifest says {bundle.Size}");
            }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            long total = 0;
            // CreateNew fails if the path already exists. Buffer size 0 turns off FileStream's own
            // buffering, as the chunks are already large. The block closes the file before the
            // finally block runs, since an open, unshared file could not be deleted on Windows.
            await using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous))
            {
                while (true)
                {
                    // Restarting the timer makes the limit apply to silence, not to total time:
                    // with 30 s, a ten-minute download passes as long as data keeps arriving.
                    timer.CancelAfter(timeout);
                    var n = await body.ReadAsync(buffer.AsMemory(0, BufferSize), timer.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    // Tested before hashing and writing, so the file never exceeds the listed
                    // size. For 100,000 bytes, reads of 65,536 and 34,464 pass, and one further
                    // byte fails.
                    if (total + n > bundle.Size)
                    {
                        throw new PackageException($"{url}: more than the {bundle.Size} bytes that the manifest lists");
                    }

                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), shutdown).ConfigureAwait(false);
                    total += n;
                    // Reports the bytes of this read, not the running total, and does so before
                    // the hash is checked; a later failure does not take them back.
                    received(n);
                }

                if (total != bundle.Size)
                {
                    throw new PackageException($"{url}: ended after {total} of {bundle.Size} bytes");
                }

                var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
                // The comparison is by exact characters against lower-case hex, so the manifest
                // entry must be lower case too.
                if (sha != bundle.Sha256)
                {
                    throw new PackageException($"{url}: SHA-256 {sha} does not match the manifest's {bundle.Sha256}");
                }

                // Comes after both checks, so a rejected download never pays for a flush to disk.
                file.Flush(flushToDisk: AssetPackageSettings.FlushDownloadsToDisk);
            }

            // Reached only once the file has closed without error; a failure while closing still
            // leads to deletion.
            keep = true;
        }
        catch (OperationCanceledException) when (shutdown.IsCancellationRequested)
        {
            // This clause must stand before the general cancellation clause, which would otherwise
            // report a shutdown as a timeout and have the file deleted.
            keep = true;
            throw;
        }
        catch (OperationCanceledException)
        {
            throw new PackageException($"{url}: no data for {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new PackageException($"{url}: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new PackageException($"{url}: transfer failed: {ex.Message}", ex);
        }
        finally
        {
            // Returned on every path, and only after the awaited reads and writes have ended, so
            // no transfer still uses the array when another renter gets it.
            ArrayPool<byte>.Shared.Return(buffer);
            if (!keep)
            {
                Caching.PackageCache.TryDelete(tempPath);
            }
        }
    }

    private static void CheckStatus(HttpResponseMessage response, Uri url)
    {
        // Anything but 200 is an error, including 206 with partial content and the 3xx answers
        // that the client does not follow.
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new PackageException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        }
    }
}
