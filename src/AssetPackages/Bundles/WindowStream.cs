namespace AssetPackages.Bundles;

/// <summary>
/// A read-only view of another stream that starts at a given offset (for offset-scrambled
/// bundles) and hands out at most one chunk per read (for service streams read in chunks).
/// Owns the inner stream.
/// </summary>
internal sealed class WindowStream : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private readonly int _chunk;

    public WindowStream(Stream inner, long start, int chunk)
    {
        if (start < 0 || start > inner.Length)
        {
            throw new PackageException($"bundle offset {start} lies outside the file of {inner.Length} bytes");
        }

        _inner = inner;
        _start = start;
        _chunk = chunk > 0 ? chunk : int.MaxValue;
        _inner.Position = start;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _inner.Length - _start;

    public override long Position
    {
        get => _inner.Position - _start;
        set => _inner.Position = _start + value;
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, Math.Min(count, _chunk));

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        return Position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
