using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace HotUpdate;

/// <summary>
/// Takes supplementary metadata images and remembers which assembly names it has taken.
/// On this runtime the metadata is not needed to run code, so a load checks what it honestly
/// can: the mode, that the bytes are a whole, readable .NET assembly image, that an assembly of
/// that name is part of the runtime, and that the name was not taken before.
/// <see cref="HotUpdateRuntime"/> holds the process-wide instance.
/// </summary>
public sealed class SupplementaryMetadataLoader
{
    private static readonly Lazy<HashSet<string>> _runtimeAssemblyNames = new(ReadRuntimeAssemblyNames);

    private readonly object _gate = new();
    private readonly List<string> _loaded = [];

    /// <summary>The names of the assemblies whose metadata was taken, in load order. Any thread.</summary>
    public IReadOnlyList<string> LoadedAssemblyNames
    {
        get
        {
            lock (_gate)
            {
                return [.. _loaded];
            }
        }
    }

    /// <summary>
    /// Loads one image. The checks run in this order, and the first that fails gives the result:
    /// a known mode (else <see cref="SupplementaryMetadataResult.INVALID_HOMOLOGOUS_MODE"/>); a whole,
    /// readable assembly image (else <see cref="SupplementaryMetadataResult.BAD_IMAGE"/>); an assembly
    /// of the image's name that the runtime has from a file — its own assemblies and facades
    /// ("mscorlib", "System", "System.Core") included (else, when that name is only loaded from bytes,
    /// <see cref="SupplementaryMetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY"/>, otherwise
    /// <see cref="SupplementaryMetadataResult.AOT_ASSEMBLY_NOT_FIND"/>); a name not taken before,
    /// compared without case as the runtime compares assembly names (else
    /// <see cref="SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED"/>). Only an
    /// <see cref="SupplementaryMetadataResult.OK"/> records the name. Never throws. Main thread.
    /// </summary>
    /// <param name="image">The bytes of the assembly image; not changed and not kept.</param>
    /// <param name="mode">How the image matches the compiled assembly.</param>
    /// <returns>The result code.</returns>
    public SupplementaryMetadataResult Load(byte[]? image, SupplementaryMetadataMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            return SupplementaryMetadataResult.INVALID_HOMOLOGOUS_MODE;
        }

        var name = image is null ? null : ReadAssemblyName(image);
        if (name is null)
        {
            return SupplementaryMetadataResult.BAD_IMAGE;
        }

        var presence = FindInRuntime(name);
        if (presence != SupplementaryMetadataResult.OK)
        {
            return presence;
        }

        lock (_gate)
        {
            if (_loaded.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                return SupplementaryMetadataResult.HOMOLOGOUS_ASSEMBLY_HAS_LOADED;
            }

            _loaded.Add(name);
        }

        return SupplementaryMetadataResult.OK;
    }

    /// <summary>
    /// The assembly name of a whole, readable image, or null. Reads the headers, checks that every
    /// section and the signature table lie inside the bytes (a truncated file fails here even when
    /// its metadata survived), and walks the metadata tables so that damage shows now.
    /// </summary>
    private static string? ReadAssemblyName(byte[] image)
    {
        if (image.Length == 0)
        {
            return null;
        }

        try
        {
            // The reader is done with the bytes before this method returns, so it may share them.
            using var reader = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            var headers = reader.PEHeaders;
            if (headers.PEHeader is null || headers.CorHeader is null || !reader.HasMetadata || ImageEnd(headers) > image.Length)
            {
                return null;
            }

            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return null;
            }

            WalkTables(metadata);
            var name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return name.Length == 0 ? null : name;
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static long ImageEnd(PEHeaders headers)
    {
        long end = headers.PEHeaderStartOffset;
        foreach (var section in headers.SectionHeaders)
        {
            end = Math.Max(end, (long)section.PointerToRawData + section.SizeOfRawData);
        }

        // The signature table's address is a file offset, and the table sits after the sections.
        var signature = headers.PEHeader!.CertificateTableDirectory;
        if (signature.Size > 0)
        {
            end = Math.Max(end, (long)signature.RelativeVirtualAddress + signature.Size);
        }

        return end;
    }

    private static void WalkTables(MetadataReader metadata)
    {
        foreach (var handle in metadata.AssemblyReferences)
        {
            _ = metadata.GetString(metadata.GetAssemblyReference(handle).Name);
        }

        foreach (var handle in metadata.TypeReferences)
        {
            var type = metadata.GetTypeReference(handle);
            _ = metadata.GetString(type.Name);
            _ = metadata.GetString(type.Namespace);
        }

        foreach (var handle in metadata.TypeDefinitions)
        {
            var type = metadata.GetTypeDefinition(handle);
            _ = metadata.GetString(type.Name);
            _ = metadata.GetString(type.Namespace);
            foreach (var method in type.GetMethods())
            {
                _ = metadata.GetString(metadata.GetMethodDefinition(method).Name);
            }

            foreach (var field in type.GetFields())
            {
                _ = metadata.GetString(metadata.GetFieldDefinition(field).Name);
            }
        }

        foreach (var handle in metadata.ExportedTypes)
        {
            var type = metadata.GetExportedType(handle);
            _ = metadata.GetString(type.Name);
            _ = metadata.GetString(type.Namespace);
        }

        foreach (var handle in metadata.MemberReferences)
        {
            _ = metadata.GetString(metadata.GetMemberReference(handle).Name);
        }
    }

    private static SupplementaryMetadataResult FindInRuntime(string name)
    {
        if (_runtimeAssemblyNames.Value.Contains(name))
        {
            return SupplementaryMetadataResult.OK;
        }

        var loadedFromBytes = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (!assembly.IsDynamic && assembly.Location.Length > 0)
            {
                return SupplementaryMetadataResult.OK;
            }

            loadedFromBytes = true;
        }

        return loadedFromBytes
            ? SupplementaryMetadataResult.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY
            : SupplementaryMetadataResult.AOT_ASSEMBLY_NOT_FIND;
    }

    /// <summary>
    /// The assemblies the runtime itself can load from files: the host's trusted list (framework and
    /// the application's own dependencies) and, for hosts that give none, the runtime's folder.
    /// </summary>
    private static HashSet<string> ReadRuntimeAssemblyNames()
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string trusted)
        {
            foreach (var path in trusted.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        var runtimeFolder = Path.GetDirectoryName(typeof(object).Assembly.Location);
        if (!string.IsNullOrEmpty(runtimeFolder) && Directory.Exists(runtimeFolder))
        {
            foreach (var path in Directory.EnumerateFiles(runtimeFolder, "*.dll"))
            {
                names.Add(Path.GetFileNameWithoutExtension(path));
            }
        }

        return names;
    }
}
