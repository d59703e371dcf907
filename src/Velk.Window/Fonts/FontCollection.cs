using System.Buffers.Binary;

namespace Velk.Window.Fonts;

/// <summary>
/// Reads font files. The windowing library opens single-face .ttf and .otf files only, so one face
/// of a .ttc collection is copied out into a standalone font in memory: a fresh table directory
/// with new offsets, each table copied and padded to four bytes (checksums stay as they were,
/// which loaders accept). Any thread.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'
    private const uint CffTag = 0x4F54544F; // 'OTTO'

    /// <summary>True when the bytes are a font collection (.ttc). Any thread.</summary>
    /// <param name="data">The file's bytes.</param>
    /// <returns>Whether it is a collection.</returns>
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The number of faces in a collection; 1 for a single font. Any thread.</summary>
    /// <param name="data">The file's bytes.</param>
    /// <returns>The count.</returns>
    /// <exception cref="InvalidDataException">A broken collection header.</exception>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data))
        {
            return 1;
        }

        var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (count == 0 || count > (uint)((data.Length - 12) / 4))
        {
            throw new InvalidDataException($"The font collection claims {count} faces, more than its {data.Length} bytes can hold.");
        }

        return (int)count;
    }

    /// <summary>
    /// The file extension the face's outlines call for: ".otf" for CFF outlines, ".ttf" for
    /// TrueType ones. Any thread.
    /// </summary>
    /// <param name="standaloneFont">A single-face font.</param>
    /// <returns>The extension, with its dot.</returns>
    public static string FileType(ReadOnlySpan<byte> standaloneFont) =>
        standaloneFont.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(standaloneFont) == CffTag ? ".otf" : ".ttf";

    /// <summary>
    /// One face as a standalone font: the bytes themselves for a single font (index 0), a copy of
    /// the face for a collection. Any thread.
    /// </summary>
    /// <param name="data">The file's bytes.</param>
    /// <param name="index">The face's index in the collection.</param>
    /// <returns>The standalone font.</returns>
    /// <exception cref="InvalidDataException">A broken file: an offset or length outside it.</exception>
    /// <exception cref="ArgumentOutOfRangeException">No face of that index.</exception>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        var faces = FaceCount(data);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, faces);
        if (!IsCollection(data))
        {
            return data;
        }

        var span = data.AsSpan();
        var directory = (int)Check(BinaryPrimitives.ReadUInt32BigEndian(span[(12 + (4 * index))..]), 12, data.Length - 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(directory + 4)..]);
        Check((uint)directory + 12 + (16u * tableCount), 0, data.Length);

        var headerLength = 12 + (16 * tableCount);
        var total = (long)headerLength;
        for (var i = 0; i < tableCount; i++)
        {
            var record = span.Slice(directory + 12 + (16 * i), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Check(offset + (ulong)length, 0, data.Length);
            total += (length + 3) & ~3u;
        }

        var font = new byte[total];
        span.Slice(directory, 12).CopyTo(font);
        var next = headerLength;
        for (var i = 0; i < tableCount; i++)
        {
            var record = span.Slice(directory + 12 + (16 * i), 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var newRecord = font.AsSpan(12 + (16 * i), 16);
            record.CopyTo(newRecord);
            BinaryPrimitives.WriteUInt32BigEndian(newRecord[8..], (uint)next);
            span.Slice(offset, length).CopyTo(font.AsSpan(next));
            next += (length + 3) & ~3;
        }

        return font;
    }

    private static ulong Check(ulong value, ulong min, int max) =>
        value >= min && value <= (ulong)max ? value : throw new InvalidDataException($"The font file is broken: an offset or length ({value}) lies outside its {max} bytes.");
}
