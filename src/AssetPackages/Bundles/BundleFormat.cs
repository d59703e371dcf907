/*
 * Packs assets into one byte array and reads them back by location from a stream.
 * BundleFormat.Write computes the table's size first, then writes header, table and contents.
 * BundleReader parses the whole table in its constructor and checks each entry's range there, so a
 * damaged table fails at opening; ReadAsset then needs a lookup and one positioned read. Both
 * sides spell out the same field widths by hand, so a layout change must be made in both, along
 * with the Format value.
 */
using System.Buffers.Binary;
using System.Text;
using AssetPackages.Manifests;

namespace AssetPackages.Bundles;

/// <summary>One asset as the build tool puts it into a bundle.</summary>
internal sealed record BundleAsset(string Location, AssetKind Kind, byte[] Content);

/// <summary>
/// The plain bundle: "MRVB", format 1 (u32), asset count (u32), then per asset its location
/// (u16 byte length + UTF-8), kind (u8), offset from the bundle's start (u64) and length (u64),
/// then the assets' bytes in table order. All numbers little-endian.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "MRVB"u8;

    public const uint Format = 1;

    public static byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        var header = new MemoryStream();
        var names = assets.Select(a => Encoding.UTF8.GetBytes(a.Location)).ToArray();
        // Offsets precede the contents, so the table's size must be known first: 12 fixed bytes,
        // then 19 plus the name's length per asset. A single asset at "a" gives 12 + 20 = 32, the
        // offset of its content.
        long tableSize = 12 + names.Sum(n => 2 + n.Length + 1 + 8 + 8);
        var offset = tableSize;
        Span<byte> number = stackalloc byte[8];
        header.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(number, Format);
        header.Write(number[..4]);
        BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)assets.Count);
        header.Write(number[..4]);
        for (var i = 0; i < assets.Count; i++)
        {
            // A location longer than 65,535 UTF-8 bytes throws OverflowException here instead of
            // storing a truncated length.
            BinaryPrimitives.WriteUInt16LittleEndian(number, checked((ushort)names[i].Length));
            header.Write(number[..2]);
            header.Write(names[i]);
            header.WriteByte((byte)assets[i].Kind);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)offset);
            header.Write(number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)assets[i].Content.Length);
            header.Write(number);
            offset += assets[i].Content.Length;
        }

        var result = new byte[offset];
        header.ToArray().CopyTo(result, 0);
        // Contents must follow in the order of the table loop, since the offsets were summed in
        // that order.
        var at = (int)tableSize;
        foreach (var a in assets)
        {
            a.Content.CopyTo(result, at);
            at += a.Content.Length;
        }

        return result;
    }
}

/// <summary>
/// Reads a plain bundle from a seekable stream that starts at the bundle's first byte. Owns the
/// stream; main thread (loads are synchronous).
/// </summary>
internal sealed class BundleReader : IDisposable
{
    private readonly Stream _stream;
    private readonly Dictionary<string, (AssetKind Kind, long Offset, long Length)> _table = new(StringComparer.Ordinal);

    public BundleReader(Stream stream, string bundleName)
    {
        _stream = stream;
        // Set before the first ReadExact, whose error message uses it.
        BundleName = bundleName;
        var fixedPart = ReadExact(12, 0);
        if (!fixedPart.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic))
        {
            throw new PackageException($"bundle \"{bundleName}\" is not a bundle (bad magic)");
        }

        var format = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart.AsSpan(4));
        if (format != BundleFormat.Format)
        {
            throw new PackageException($"bundle \"{bundleName}\" has unsupported format {format}");
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart.AsSpan(8));
        var length = stream.Length;
        long at = 12;
        for (var i = 0; i < count; i++)
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(ReadExact(2, at));
            at += 2;
            var location = Encoding.UTF8.GetString(ReadExact(nameLength, at));
            at += nameLength;
            var rest = ReadExact(17, at);
            at += 17;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(rest.AsSpan(1));
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(rest.AsSpan(9));
            // A stored value above long.MaxValue turns negative in the cast, hence the sign
            // checks. Subtracting avoids the overflow that offset + size could cause: with length
            // 100 and offset 90, size 10 passes and 11 throws.
            if (offset < 0 || size < 0 || offset > length || size > length - offset)
            {
                throw new PackageException($"bundle \"{bundleName}\": asset \"{location}\" lies outside the bundle");
            }

            // A location listed twice keeps its last entry.
            _table[location] = ((AssetKind)rest[0], offset, size);
        }
    }

    public string BundleName { get; }

    public bool Contains(string location) => _table.ContainsKey(location);

    public byte[] ReadAsset(string location)
    {
        if (!_table.TryGetValue(location, out var entry))
        {
            throw new PackageException($"bundle \"{BundleName}\" does not hold \"{location}\"");
        }

        // Keeps the cast to int below lossless.
        if (entry.Length > Array.MaxLength)
        {
            throw new PackageException($"asset \"{location}\" is too large to load as bytes");
        }

        return ReadExact((int)entry.Length, entry.Offset);
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// Seeks before reading, so calls may come in any order but share the one stream position and
    /// must not overlap. A count of 0 gives an empty array without a read.
    /// </summary>
    private byte[] ReadExact(int count, long position)
    {
        var result = new byte[count];
        _stream.Position = position;
        var done = 0;
        while (done < count)
        {
            // Read may return fewer bytes than asked, so the loop continues until the count is
            // met; 0 means the stream has ended.
            var n = _stream.Read(result, done, count - done);
            if (n == 0)
            {
                throw new PackageException($"bundle \"{BundleName}\" ends early");
            }

            done += n;
        }

        return result;
    }
}
