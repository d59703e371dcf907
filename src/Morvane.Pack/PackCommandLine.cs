/*
 * Turns the tool's arguments into one call to the package builder, the key generator or the local
 * server, and the outcome into an exit code. RunAsync answers help itself, has ParseOptions read
 * the rest of the arguments into a name-to-value table, then picks the command by the first
 * argument. Each command takes its mandatory values through Required, which raises a
 * UsageException when one is absent. No state is kept between calls, and messages go to the two
 * writers passed in.
 */
using AssetPackages;

namespace Morvane.Pack;

/// <summary>The command line of the package build tool: build, keygen, serve, help.</summary>
public static class PackCommandLine
{
    /// <summary>The help text.</summary>
    public const string Help = """
        morvane-pack: builds, signs and serves asset packages.

        Usage:
          morvane-pack build --content DIR --out DIR --key PRIVATE.pem [--hotfix HotFix.dll] [--version V] [--builtin DIR]
              Reads DIR/package.json and writes the bundles, the signed manifest and the version file to --out.
              --hotfix   puts the file into the package at the location "HotFix.dll"
              --version  the package version (letters, digits, '_', '-', '.'); default: derived from the content
              --builtin  also copies the package to DIR/BuildinFiles for offline mode
          morvane-pack keygen --private PRIVATE.pem --public PUBLIC.pem
              Makes an ECDSA P-256 key pair. The private key file is readable by its owner only and is never printed;
              an existing file is never overwritten. The public key PEM is the player's package public key setting.
          morvane-pack serve --root DIR [--port N] [--prefix /MRVN/PC]
              Serves the built folder over HTTP on 127.0.0.1 until Ctrl+C.
          morvane-pack help
              Shows this text.

        Exit codes: 0 done, 1 the work failed, 2 the command line is wrong.
        """;

    /// <summary>Runs one command. Any thread.</summary>
    /// <param name="args">The arguments.</param>
    /// <param name="output">Where progress goes.</param>
    /// <param name="error">Where errors go.</param>
    /// <param name="stop">Ends <c>serve</c>; none waits for Ctrl+C.</param>
    /// <returns>The exit code.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken? stop = null)
    {
        // The length test comes first because args[0] does not exist on an empty line. Past this
        // block there is a command word, so slicing from index 1 is valid even when no options
        // follow.
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            output.WriteLine(Help);
            // The text is the same either way, but a bare call counts as a wrong command line, so
            // a script that lost its arguments sees 2 rather than success.
            return args.Length == 0 ? 2 : 0;
        }

        Dictionary<string, string> options;
        // Parsing has its own try so that an ArgumentException means a usage error only here; one
        // thrown later by the work itself is not caught as such.
        try
        {
            options = ParseOptions(args.AsSpan(1));
        }
        catch (ArgumentException ex)
        {
            error.WriteLine($"morvane-pack: {ex.Message}");
            return 2;
        }

        try
        {
            switch (args[0])
            {
                case "build":
                    {
                        // The initializer runs before Build is entered, so a missing --content,
                        // --out or --key ends the command before anything is written. The optional
                        // values come back as null when not given.
                        var result = PackageBuilder.Build(
                            new PackBuildOptions
                            {
                                ContentFolder = Required(options, "content"),
                                OutputFolder = Required(options, "out"),
                                PrivateKeyPath = Required(options, "key"),
                                HotFixPath = options.GetValueOrDefault("hotfix"),
                                Version = options.GetValueOrDefault("version"),
                                BuiltinFolder = options.GetValueOrDefault("builtin"),
                            },
                            output.WriteLine);
                        output.WriteLine($"done: {result.PackageName} {result.Version} in {Path.GetDirectoryName(result.VersionFile)}");
                        return 0;
                    }

                case "keygen":
                    {
                        // Both paths are read before Generate runs, so leaving out --public cannot
                        // leave a lone private key file behind.
                        var privatePath = Required(options, "private");
                        var publicPath = Required(options, "public");
                        PackKeys.Generate(privatePath, publicPath);
                        output.WriteLine($"private key: {Path.GetFullPath(privatePath)} (owner only; keep it out of the repository)");
                        output.WriteLine($"public key:  {Path.GetFullPath(publicPath)}");
                        return 0;
                    }

                case "serve":
                    {
                        var port = options.TryGetValue("port", out var p) ? int.Parse(p, System.Globalization.CultureInfo.InvariantCulture) : 8080;
                        await using var server = await PackageServer.StartAsync(Required(options, "root"), options.GetValueOrDefault("prefix") ?? string.Empty, port).ConfigureAwait(false);
                        output.WriteLine($"serving {Path.GetFullPath(Required(options, "root"))} at {server.BaseUrl} (Ctrl+C stops)");
                        var done = new TaskCompletionSource();
                        Console.CancelKeyPress += (_, e) =>
                        {
                            // Cancelling the default action keeps the process alive, so the await
                            // below completes and the server is disposed on the way out.
                            e.Cancel = true;
                            done.TrySetResult();
                        };
                        // An already cancelled token runs the callback at once, and
                        // CancellationToken.None never does, leaving Ctrl+C. Both routes may fire,
                        // hence TrySetResult, which ignores a second completion.
                        using var registration = (stop ?? CancellationToken.None).Register(() => done.TrySetResult());
                        await done.Task.ConfigureAwait(false);
                        return 0;
                    }

                default:
                    error.WriteLine($"morvane-pack: unknown command \"{args[0]}\"; see morvane-pack help");
                    return 2;
            }
        }
        catch (UsageException ex)
        {
            error.WriteLine($"morvane-pack: {ex.Message}");
            return 2;
        }
        catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine($"morvane-pack: {ex.Message}");
            return 1;
        }
    }

    private static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"expected \"--name value\", found \"{args[i]}\"");
            }

            // The name is read before ++i moves on to the value, and the loop's own i++ then skips
            // the pair. A value may itself start with dashes: "--out --key k.pem" stores "--key"
            // under "out", then fails on "k.pem". A repeated name keeps its last value.
            options[args[i][2..]] = args[++i];
        }

        return options;
    }

    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : throw new UsageException($"--{name} is required");

    /// <summary>
    /// Derives straight from Exception so that the work's failure filter does not match it, which
    /// keeps a missing option at exit code 2 instead of 1.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
