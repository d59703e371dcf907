namespace Morvane.Pack;

/// <summary>The entry point of the morvane-pack command line.</summary>
internal static class PackMain
{
    private static Task<int> Main(string[] args) => PackCommandLine.RunAsync(args, Console.Out, Console.Error);
}
