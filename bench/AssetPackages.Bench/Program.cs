using AssetPackages.Bench;
using BenchmarkDotNet.Running;

// "make-package" and "download" serve bench/download/run.sh; anything else runs the benchmarks.
return args.FirstOrDefault() switch
{
    "make-package" => DownloadBench.MakePackage(args[1..]),
    "download" => DownloadBench.Download(args[1..]),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(DownloadBench).Assembly).Run(args);
    return 0;
}
