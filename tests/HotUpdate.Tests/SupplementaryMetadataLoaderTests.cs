/*
 * Pins down the result code that the supplementary metadata loader gives for good, repeated,
 * damaged and unsuitable assembly images. Good images are read from the folder of the running .NET
 * runtime, others are emitted in memory, and the bad ones are made by cutting or overwriting real
 * ones. Most tests build their own loader, because a loader remembers the names it has accepted
 * and refuses them afterwards. One test goes through the process-wide runtime instead, whose state
 * outlives it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace HotUpdate.Tests;

public class SupplementaryMetadataLoaderTests
{
    /// <summary>
    /// The folder of the core library, where the facade files named below are expected to sit
    /// beside it.
    /// </summary>
    private static readonly string _runtimeFolder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    public static TheoryData<string> BaseImages => ["mscorlib", "System", "System.Core"];

    private static byte[] RuntimeImage(string name) => File.ReadAllBytes(Path.Combine(_runtimeFolder, name + ".dll"));

    /// <summary>A real assembly image with one type, of a name that no file of the runtime has.</summary>
    private static byte[] EmitImage(string name)
    {
        // Builds the assembly for saving only, so emitting an image does not load it into the
        // process. A test that needs it loaded must do so itself.
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        // The type has to be finished with CreateType before the assembly can be saved.
        module.DefineType(name + ".Entry", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(BaseImages))]
    public void The_runtime_facades_load_once_in_either_mode(string name)
    {
        // The same loader takes all three calls: the first uses up the name, and the repeats are
        // refused whether or not the mode changes. The name is listed once.
        var loader = new SupplementaryMetadataLoader();

        Assert.Equal(SupplementaryMetadataResult.OK, loader.Load(RuntimeImage(name), SupplementaryMetadataMode.Consistent));
        Assert.Equal(SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, loader.Load(RuntimeImage(name), SupplementaryMetadataMode.Consistent));
        Assert.Equal(SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, loader.Load(RuntimeImage(name), SupplementaryMetadataMode.Superset));
        Assert.Equal([name], loader.LoadedAssemblyNames);
    }

    [Fact]
    public void The_three_base_images_load_in_turn_and_are_remembered_in_order()
    {
        var loader = new SupplementaryMetadataLoader();

        foreach (var name in new[] { "mscorlib", "System", "System.Core" })
        {
            Assert.Equal(SupplementaryMetadataResult.OK, loader.Load(RuntimeImage(name), SupplementaryMetadataMode.Consistent));
        }

        Assert.Equal(["mscorlib", "System", "System.Core"], loader.LoadedAssemblyNames);
    }

    [Fact]
    public void The_process_wide_runtime_takes_an_image_once()
    {
        var image = RuntimeImage("System.Core");

        // Expects OK, so nothing else in this test process may load System.Core through
        // HotUpdateRuntime beforehand. Tests that need this image should use their own loader.
        var first = HotUpdateRuntime.LoadSupplementaryMetadata(image, SupplementaryMetadataMode.Consistent);
        var second = HotUpdateRuntime.LoadSupplementaryMetadata(image, SupplementaryMetadataMode.Consistent);

        Assert.Equal(SupplementaryMetadataResult.OK, first);
        Assert.Equal(SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, second);
        // Looks for this one name instead of comparing the whole list, since the list is shared by
        // the process.
        Assert.Contains("System.Core", HotUpdateRuntime.LoadedAssemblyNames);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void An_unknown_mode_is_refused_and_does_not_use_up_the_name(int mode)
    {
        var loader = new SupplementaryMetadataLoader();

        Assert.Equal(SupplementaryMetadataResult.INVALID_HOMOLOGOUS_MODE, loader.Load(RuntimeImage("System"), (SupplementaryMetadataMode)mode));
        Assert.Empty(loader.LoadedAssemblyNames);
        // The same image loads on the same loader after the refusal, which shows that a bad mode
        // leaves no trace of the name.
        Assert.Equal(SupplementaryMetadataResult.OK, loader.Load(RuntimeImage("System"), SupplementaryMetadataMode.Superset));
    }

    public static TheoryData<string, byte[]?> BadImages()
    {
        // The fixed seed gives the same garbage in each run, so a failure can be repeated.
        var random = new Random(7);
        var garbage = new byte[4096];
        random.NextBytes(garbage);

        // A DOS stub that points at a PE signature which is not there.
        var stubOnly = RuntimeImage("System.Core")[..128];

        // The metadata root's magic damaged: headers and sections are whole, the metadata is not.
        var image = RuntimeImage("System.Core");
        var magic = IndexOf(image, "BSJB"u8.ToArray());
        image[magic] = (byte)'X';

        // The null and empty entries check that missing input is answered with a code and not an
        // exception. The last entry needs a runtime folder that holds libSystem.Native.so;
        // otherwise the read throws while the cases are being built.
        return new TheoryData<string, byte[]?>
        {
            { "missing", null },
            { "empty", [] },
            { "one byte", [0x4D] },
            { "MZ only", "MZ"u8.ToArray() },
            { "random bytes", garbage },
            { "text", "this is not an assembly\n"u8.ToArray() },
            { "DOS stub only", stubOnly },
            { "damaged metadata magic", image },
            { "native library", File.ReadAllBytes(Path.Combine(_runtimeFolder, "libSystem.Native.so")) },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Unreadable_bytes_are_a_bad_image(string what, byte[]? bytes)
    {
        // The label only names the case in the test output; the discard marks it as used.
        _ = what;
        var loader = new SupplementaryMetadataLoader();

        Assert.Equal(SupplementaryMetadataResult.BAD_IMAGE, loader.Load(bytes, SupplementaryMetadataMode.Consistent));
        Assert.Empty(loader.LoadedAssemblyNames);
    }

    [Theory]
    [MemberData(nameof(BaseImages))]
    public void Every_truncation_of_an_image_is_a_bad_image(string name)
    {
        var image = RuntimeImage(name);
        // One loader takes all the cuts, so a cut wrongly accepted would also show in its name
        // list at the end.
        var loader = new SupplementaryMetadataLoader();

        // Every length near both ends, where headers and the trailing signature sit, and a stride between.
        var lengths = Enumerable.Range(0, 1024)
            .Concat(Enumerable.Range(image.Length - 1024, 1024))
            .Concat(Enumerable.Range(0, image.Length / 97).Select(i => i * 97));
        // For an image of 9700 bytes the lengths are 0 to 1023, 8676 to 9699, and 0, 97, 194 up to
        // 9603. The full length is left out, as that image is whole. Distinct drops lengths that
        // fall in two of the ranges, and the image must have at least 1024 bytes.
        foreach (var length in lengths.Distinct())
        {
            var result = loader.Load(image[..length], SupplementaryMetadataMode.Consistent);
            Assert.True(result == SupplementaryMetadataResult.BAD_IMAGE, $"{name} cut to {length} of {image.Length} bytes gave {result}");
        }

        Assert.Empty(loader.LoadedAssemblyNames);
    }

    [Fact]
    public void Damaged_bytes_never_throw()
    {
        var original = RuntimeImage("System.Core");
        var random = new Random(11);
        var loader = new SupplementaryMetadataLoader();

        for (var round = 0; round < 2000; round++)
        {
            var image = (byte[])original.Clone();
            // Overwrites one to seven bytes, since the upper bound of Next is exclusive. A new
            // value can equal the old one, so an image may stay intact and OK is a legitimate
            // answer.
            for (var flips = random.Next(1, 8); flips > 0; flips--)
            {
                image[random.Next(image.Length)] = (byte)random.Next(256);
            }

            var result = loader.Load(image, SupplementaryMetadataMode.Consistent);
            // Accepts whichever defined code comes back; an exception from Load would fail the
            // test by itself.
            Assert.True(Enum.IsDefined(result));
            if (result == SupplementaryMetadataResult.OK)
            {
                // A loader that has accepted the image remembers its name, which could hide how
                // later rounds are judged, so the next round gets an empty one.
                loader = new SupplementaryMetadataLoader();
            }
        }
    }

    [Fact]
    public void An_image_whose_name_the_runtime_lacks_is_not_found()
    {
        var loader = new SupplementaryMetadataLoader();

        // The image is well formed, so the answer depends on its name and not on its bytes.
        Assert.Equal(SupplementaryMetadataResult.AOT_ASSEMBLY_NOT_FIND, loader.Load(EmitImage("Lumewing.NotInRuntime"), SupplementaryMetadataMode.Consistent));
        Assert.Empty(loader.LoadedAssemblyNames);
    }

    [Fact]
    public void An_assembly_loaded_from_bytes_is_hot_update_code_not_an_ahead_of_time_one()
    {
        var image = EmitImage("HotFix.LoadedFromBytes");
        // Loading puts the assembly among those of the process, which separates this case from a
        // name the runtime lacks. It stays loaded after the test, so other tests should not reuse
        // the name.
        Assembly.Load(image);
        var loader = new SupplementaryMetadataLoader();

        Assert.Equal(SupplementaryMetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, loader.Load(image, SupplementaryMetadataMode.Consistent));
    }

    [Fact]
    public void The_name_check_ignores_case_as_the_runtime_does()
    {
        var loader = new SupplementaryMetadataLoader();
        Assert.Equal(SupplementaryMetadataResult.OK, loader.Load(RuntimeImage("System"), SupplementaryMetadataMode.Consistent));

        // An image that calls itself "SYSTEM" names the same assembly.
        Assert.Equal(SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, loader.Load(EmitImage("SYSTEM"), SupplementaryMetadataMode.Consistent));
    }

    [Fact]
    public void A_signed_image_cut_inside_its_signature_is_a_bad_image()
    {
        var image = RuntimeImage("mscorlib");
        using (var reader = new PEReader(new MemoryStream(image)))
        {
            // Unlike the other directories, the certificate table gives its address as a file
            // offset, because signatures are not mapped into memory. It can therefore index the
            // bytes directly: offset 50000 and size 9000 would keep 58999 bytes, one short of the
            // signature's end.
            var signature = reader.PEHeaders.PEHeader!.CertificateTableDirectory;
            Assert.True(signature.Size > 0, "the runtime's facades are expected to carry a signature table");
            image = image[..(signature.RelativeVirtualAddress + signature.Size - 1)];
        }

        Assert.Equal(SupplementaryMetadataResult.BAD_IMAGE, new SupplementaryMetadataLoader().Load(image, SupplementaryMetadataMode.Consistent));
    }

    [Fact]
    public void A_type_forward_named_outside_the_string_heap_is_a_bad_image()
    {
        var image = RuntimeImage("System.Core");
        using (var reader = new PEReader(new MemoryStream(image)))
        {
            var metadata = reader.GetMetadataReader();
            // String indexes take two bytes while the heap is smaller than 65536 bytes. This check
            // also makes 65535 lie beyond the end of the heap.
            Assert.True(metadata.GetHeapSize(HeapIndex.String) < ushort.MaxValue, "two-byte string indexes expected");

            // Row 1 of the exported-type table: flags (4 bytes), type id (4), then the name's string index.
            var nameAt = reader.PEHeaders.MetadataStartOffset + metadata.GetTableMetadataOffset(TableIndex.ExportedType) + 8;
            // Both bytes together make index 0xFFFF, or 65535. The table offset counts from the
            // start of the metadata, so the metadata's own position in the file had to be added.
            image[nameAt] = 0xFF;
            image[nameAt + 1] = 0xFF;
        }

        Assert.Equal(SupplementaryMetadataResult.BAD_IMAGE, new SupplementaryMetadataLoader().Load(image, SupplementaryMetadataMode.Consistent));
    }

    /// <summary>
    /// Fixes both the number and the printed name of each code, so renumbering or renaming an enum
    /// member fails here.
    /// </summary>
    [Theory]
    [InlineData(SupplementaryMetadataResult.OK, 0, "OK")]
    [InlineData(SupplementaryMetadataResult.BAD_IMAGE, 1, "BAD_IMAGE")]
    [InlineData(SupplementaryMetadataResult.NOT_IMPLEMENT, 2, "NOT_IMPLEMENT")]
    [InlineData(SupplementaryMetadataResult.AOT_ASSEMBLY_NOT_FIND, 3, "AOT_ASSEMBLY_NOT_FIND")]
    [InlineData(SupplementaryMetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, 4, "HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY")]
    [InlineData(SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, 5, "HOMOLOGOUS_ASSEMBLY_HAS_LOADED")]
    [InlineData(SupplementaryMetadataResult.INVALID_HOMOLOGOUS_MODE, 6, "INVALID_HOMOLOGOUS_MODE")]
    public void Result_codes_print_by_the_names_the_launcher_logs(SupplementaryMetadataResult result, int value, string printed)
    {
        Assert.Equal(value, (int)result);
        Assert.Equal(printed, $"{result}");
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        var index = haystack.AsSpan().IndexOf(needle);
        // Stops the test when the bytes are absent, before -1 could be used as an index. Otherwise
        // the first match is returned.
        Assert.True(index >= 0);
        return index;
    }
}
