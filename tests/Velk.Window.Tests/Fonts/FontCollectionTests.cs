/*
 * Checks that FontCollection cuts one face out of a font collection as a font that stands alone,
 * and that FontLocator turns fontconfig output into a font source. Small fonts are built in
 * memory: Face lays one out with table offsets counted from its own start, Collection joins such
 * faces and shifts the offsets to count from the start of the file, and Tables reads a font back
 * so its contents can be compared. One test reads an installed collection instead, and passes
 * without checking anything when that file is absent.
 */
using System.Buffers.Binary;
using System.Text;
using Velk.Window.Fonts;

namespace Velk.Window.Tests.Fonts;

public sealed class FontCollectionTests
{
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_its_own_tables()
    {
        // The two faces differ in version tag and in table data, so an extraction that picks the
        // wrong one fails on FileType as well as on Tables.
        var collection = Collection(
            Face("OTTO", ("CFF ", "outlines of face zero"), ("name", "zero")),
            Face("\0\u0001\0\0", ("glyf", "outlines of face one!"), ("name", "one")));

        var font = FontCollection.ExtractFace(collection, 1);

        Assert.Equal(2, FontCollection.FaceCount(collection));
        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(".ttf", FontCollection.FileType(font));
        // Tables reads from the start of the extracted array, so the texts match only if the
        // offsets were rebased: inside the collection the glyf data sits at 92 + 44 = 136.
        Assert.Equal(new Dictionary<string, string> { ["glyf"] = "outlines of face one!", ["name"] = "one" }, Tables(font));
        Assert.Equal(".otf", FontCollection.FileType(FontCollection.ExtractFace(collection, 0)));
    }

    [Fact]
    public void A_single_font_is_returned_as_it_is_and_broken_files_are_refused()
    {
        var single = Face("OTTO", ("CFF ", "x"));
        Assert.Same(single, FontCollection.ExtractFace(single, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(single, 1));

        var broken = Collection(Face("OTTO", ("CFF ", "outlines")));
        // 16 is where the only face starts (12-byte header plus one 4-byte offset), 12 skips the
        // face's own header, and 8 reaches the offset field of its first table record. The new
        // offset points far past the end of the file.
        BinaryPrimitives.WriteUInt32BigEndian(broken.AsSpan(16 + 12 + 8), 1_000_000);
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(broken, 0));
    }

    [Fact]
    public void The_simplified_chinese_face_of_the_noto_collection_is_a_cff_font()
    {
        if (!File.Exists(NotoCjk))
        {
            // Installed by scripts/test (fonts-noto-cjk); the synthetic cases above cover the logic.
            return;
        }

        var face = FontCollection.ExtractFace(File.ReadAllBytes(NotoCjk), 2);

        Assert.Equal(".otf", FontCollection.FileType(face));
        Assert.Contains("cmap", Tables(face).Keys);
    }

    [Fact]
    public void Fontconfig_answers_are_read_and_fc_match_wins_only_when_fc_list_confirms_it()
    {
        var listed = FontLocator.ParseList("""
            /usr/share/fonts/noto/NotoSansCJK-Bold.ttc: :index=2
            /usr/share/fonts/noto/NotoSansCJK-Regular.ttc: :index=2
            /usr/share/fonts/other/Plain.ttf:
            """);

        // A line without an index yields face 0, and the order of the lines is kept.
        Assert.Equal(
            [new("/usr/share/fonts/noto/NotoSansCJK-Bold.ttc", 2), new("/usr/share/fonts/noto/NotoSansCJK-Regular.ttc", 2), new FontSource("/usr/share/fonts/other/Plain.ttf", 0)],
            listed);
        Assert.Equal(new FontSource("/usr/share/fonts/other/Plain.ttf", 0), FontLocator.Choose(FontLocator.ParseMatch("/usr/share/fonts/other/Plain.ttf|0\n"), listed));
        // The matched file is not in the list, so the choice falls back to a listed one: the
        // Regular entry, although Bold comes first.
        Assert.Equal(listed[1], FontLocator.Choose(FontLocator.ParseMatch("/usr/share/fonts/DejaVuSans.ttf|0"), listed));
        Assert.Null(FontLocator.Choose(FontLocator.ParseMatch("/usr/share/fonts/DejaVuSans.ttf|0"), []));
    }

    private static byte[] Face(string version, params (string Tag, string Data)[] tables)
    {
        // Offsets inside a face are filled in by Collection; a lone face gets its own.
        using var stream = new MemoryStream();
        stream.Write(Encoding.Latin1.GetBytes(version));
        stream.Write([0, (byte)tables.Length, 0, 0, 0, 0, 0, 0]);
        // Table data begins after the 12-byte header and one 16-byte record per table, so at 44
        // for two tables.
        var offset = 12 + (16 * tables.Length);
        foreach (var (tag, data) in tables)
        {
            stream.Write(Encoding.Latin1.GetBytes(tag));
            stream.Write(new byte[4]);
            stream.Write(BigEndian((uint)offset));
            stream.Write(BigEndian((uint)data.Length));
            // Rounds up to a multiple of 4, so 21 bytes take 24. The record above keeps the
            // unpadded length, and the data loop below must pad by the same formula or later
            // offsets go wrong.
            offset += (data.Length + 3) & ~3;
        }

        foreach (var (_, data) in tables)
        {
            stream.Write(Encoding.Latin1.GetBytes(data));
            stream.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }

        return stream.ToArray();
    }

    private static byte[] Collection(params byte[][] faces)
    {
        using var stream = new MemoryStream();
        stream.Write("ttcf"u8);
        stream.Write([0, 1, 0, 0]);
        stream.Write(BigEndian((uint)faces.Length));
        var start = 12 + (4 * faces.Length);
        var offsets = new List<int>();
        foreach (var face in faces)
        {
            offsets.Add(start);
            stream.Write(BigEndian((uint)start));
            // For two faces the first starts at 12 + 8 = 20; with 72 bytes in it, the second
            // starts at 92.
            start += face.Length;
        }

        for (var f = 0; f < faces.Length; f++)
        {
            // Move the face's table offsets from face-relative to file-relative.
            var face = (byte[])faces[f].Clone();
            var count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (var i = 0; i < count; i++)
            {
                // The span is a view into the cloned face, so the write below changes the clone
                // and leaves the caller's array as it was.
                var at = face.AsSpan(12 + (16 * i) + 8);
                BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)offsets[f]);
            }

            stream.Write(face);
        }

        return stream.ToArray();
    }

    private static Dictionary<string, string> Tables(byte[] font)
    {
        var tables = new Dictionary<string, string>();
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + (16 * i), 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0, offset % 4);
            // Short tables come back as text for exact comparison; from 64 bytes on, only the size
            // is kept, which suffices for real fonts where just the tags are checked.
            tables[Encoding.Latin1.GetString(record[..4])] = length < 64 ? Encoding.Latin1.GetString(font, offset, length) : $"{length} bytes";
        }

        return tables;
    }

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }
}
