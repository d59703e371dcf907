/*
 * Checks that a BundleStream gives back plain bytes from a file whose bytes were XORed with its
 * key. The constructor writes a fresh scrambled file for each test and keeps the plain bytes in
 * _plain, against which chunked reads, reads at a buffer offset and reads after a seek are
 * compared. Each test closes its stream before Dispose deletes the file.
 */
namespace Morvane.Tests.Script.Main.PatchUpdater;

public sealed class BundleStreamTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"bundle-stream-{Guid.NewGuid():N}.bundle");
    private readonly byte[] _plain;

    public BundleStreamTests()
    {
        // The length is no multiple of 1024, so the last chunk is short: 2500 = 1024 + 1024 + 452.
        _plain = new byte[2500];
        // The fixed seed gives the same bytes in each run on one runtime, so a failure can be
        // repeated.
        new Random(11).NextBytes(_plain);
        File.WriteAllBytes(_path, [.. _plain.Select(b => (byte)(b ^ BundleStream.KEY))]);
    }

    public void Dispose() => File.Delete(_path);

    private BundleStream Open() => new(_path, FileMode.Open, FileAccess.Read, FileShare.Read);

    [Fact]
    public void Reads_in_1024_byte_chunks_give_the_plain_bytes_then_zero_with_the_buffer_untouched()
    {
        using var stream = Open();
        var buffer = new byte[1024];
        var got = new List<byte>();
        var counts = new List<int>();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            counts.Add(n);
            got.AddRange(buffer.Take(n));
        }

        Assert.Equal([1024, 1024, 452], counts);
        Assert.Equal(_plain, got);

        // The buffer still holds bytes of the last chunks; the copy shows that a read at the end
        // leaves them alone.
        var before = (byte[])buffer.Clone();
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));
        Assert.Equal(before, buffer);
    }

    [Theory]
    [InlineData(100, 10)]
    [InlineData(0, 31)]
    [InlineData(1, 32)]
    [InlineData(7, 33)]
    [InlineData(3, 1000)]
    public void A_read_at_an_offset_changes_only_the_bytes_it_delivers(int offset, int count)
    {
        using var stream = Open();
        // The filler marks bytes the read must not touch: with offset 7 and count 33, indexes 0 to
        // 6 and 40 onwards stay 0xEE.
        var buffer = Enumerable.Repeat((byte)0xEE, 1024).ToArray();

        var n = stream.Read(buffer, offset, count);

        Assert.Equal(count, n);
        Assert.All(buffer.Take(offset), b => Assert.Equal(0xEE, b));
        Assert.Equal(_plain.Take(count), buffer.Skip(offset).Take(count));
        Assert.All(buffer.Skip(offset + count), b => Assert.Equal(0xEE, b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(2499)]
    public void Seeking_anywhere_then_reading_yields_the_plain_bytes_there(int position)
    {
        using var stream = Open();
        stream.Seek(position, SeekOrigin.Begin);
        var buffer = new byte[64];

        var n = stream.Read(buffer, 0, buffer.Length);

        // Near the end the read is cut short: from 2499 only Min(64, 1) = 1 byte is left, while
        // from 1023 all 64 are delivered.
        Assert.Equal(Math.Min(64, 2500 - position), n);
        Assert.Equal(_plain.Skip(position).Take(n), buffer.Take(n));
        Assert.Equal(2500, stream.Length);
    }
}
