using Morvane;

namespace AssetPackages.Tests.Support;

/// <summary>
/// A decryption service like the launcher's: fixed offset, XOR stream read in chunks, memory not
/// supported. It records what it was asked and the streams it handed out.
/// </summary>
public sealed class TestDecryption : IDecryptionService
{
    public List<BundleFileInfo> Asked { get; } = [];

    public List<RecordingStream> Streams { get; } = [];

    public uint BufferSize { get; set; } = 1024;

    public ulong LoadFromFileOffset(BundleFileInfo fileInfo)
    {
        Asked.Add(fileInfo);
        return BundleScramble.FileOffset;
    }

    public byte[] LoadFromMemory(BundleFileInfo fileInfo) => throw new NotImplementedException();

    public Stream LoadFromStream(BundleFileInfo fileInfo)
    {
        Asked.Add(fileInfo);
        var stream = new RecordingStream(new BundleStream(fileInfo.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read));
        Streams.Add(stream);
        return stream;
    }

    public uint GetManagedReadBufferSize() => BufferSize;
}

/// <summary>Passes reads through and records the largest read asked for and whether it was disposed.</summary>
public sealed class RecordingStream(Stream inner) : Stream
{
    public int LargestRead { get; private set; }

    public bool Disposed { get; private set; }

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        LargestRead = Math.Max(LargestRead, count);
        return inner.Read(buffer, offset, count);
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        Disposed = true;
        inner.Dispose();
        base.Dispose(disposing);
    }
}
