/*
 * Measures what BundleStream's decoding costs on top of a plain file read. Setup writes the same
 * random bytes to two temporary files, one of them XORed with BundleScramble.Key, and each
 * benchmark opens its file anew and hands the stream to Drain. Opening the file is therefore part
 * of both figures.
 */
using BenchmarkDotNet.Attributes;
using Morvane;

namespace AssetPackages.Bench;

/// <summary>
/// Reading a stream-scrambled bundle through the XOR-decoding stream against reading the plain
/// bundle, both in the 1024-byte chunks in which the manager reads service streams.
/// </summary>
[MemoryDiagnoser]
public class BundleReadBench
{
    private const int Chunk = 1024;
    private readonly byte[] _buffer = new byte[Chunk];
    private string _folder = string.Empty;
    private string _plain = string.Empty;
    private string _scrambled = string.Empty;

    [Params(16 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bundle-read-").FullName;
        var bytes = new byte[Size];
        new Random(7).NextBytes(bytes);
        _plain = Path.Combine(_folder, "plain.bundle");
        File.WriteAllBytes(_plain, bytes);
        // The plain file is already on disk, so the array can be scrambled in place without a
        // second buffer.
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= BundleScramble.Key;
        }

        _scrambled = Path.Combine(_folder, "scrambled.bundle");
        File.WriteAllBytes(_scrambled, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long PlainFile()
    {
        using var stream = new FileStream(_plain, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    [Benchmark]
    public long StreamScrambled()
    {
        using var stream = new BundleStream(_scrambled, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Drain(stream);
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int n;
        while ((n = stream.Read(_buffer, 0, Chunk)) > 0)
        {
            // Using the last byte of each read keeps the result dependent on the data; a full read
            // ending in byte 5 adds 1029.
            total += _buffer[n - 1] + n;
        }

        return total;
    }
}
