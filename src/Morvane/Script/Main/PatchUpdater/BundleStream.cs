using System.Runtime.Intrinsics;

namespace Morvane;

/// <summary>
/// Reads a stream-scrambled bundle: every byte on disk is the plain byte XOR <see cref="KEY"/>,
/// wherever it lies, so seeking and reading in any order yields the plain bundle.
/// The bundle loader reads it on whatever thread it uses; it keeps nothing but its file.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The one-byte key agreed with the bundle build.</summary>
    public const byte KEY = 0x6B;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);

        // Decoded in place, a vector at a time: the loader reads whole bundles through here.
        var bytes = array.AsSpan(offset, n);
        var key = Vector256.Create(KEY);
        var i = 0;
        for (; i + Vector256<byte>.Count <= bytes.Length; i += Vector256<byte>.Count)
        {
            (Vector256.Create<byte>(bytes[i..]) ^ key).CopyTo(bytes[i..]);
        }

        for (; i < bytes.Length; i++)
        {
            bytes[i] ^= KEY;
        }

        return n;
    }
}
