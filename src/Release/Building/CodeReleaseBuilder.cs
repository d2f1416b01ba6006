using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Zavo.Release.Signing;
using Zavo.Shell.Code;

namespace Zavo.Release.Building;

/// <summary>The code half of a release: the gameplay assembly under "Hot/Managed/" and the code descriptor that names it.</summary>
public sealed class CodeReleaseBuilder
{
    private readonly byte[] _image;

    /// <summary>
    /// A code release of <paramref name="assemblyImage"/> for the client line <paramref name="line"/>.
    /// The assembly's own name must be the versioned name of <paramref name="sequence"/> ("Zavo.Gameplay.R42")
    /// or the stable one, because the client compares it with the descriptor after loading.
    /// </summary>
    /// <exception cref="ArgumentException">The image is no assembly, or its name does not fit the sequence.</exception>
    public CodeReleaseBuilder(ClientLine line, long sequence, byte[] assemblyImage)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(assemblyImage);
        var name = AssemblyNameOf(assemblyImage);
        if (!HotModuleLoader.ValidAssemblyName(name, sequence))
        {
            throw new ArgumentException(
                $"The assembly is named '{name}'; release {sequence} needs '{HotModuleLoader.VersionedAssemblyName(sequence)}' (or '{HotModuleLoader.StableAssemblyName}').",
                nameof(assemblyImage));
        }

        Line = line;
        Sequence = sequence;
        AssemblyName = name;
        _image = assemblyImage;
    }

    public ClientLine Line { get; }

    public long Sequence { get; }

    /// <summary>The assembly's simple name, read from its metadata.</summary>
    public string AssemblyName { get; }

    /// <summary>Release path of the assembly.</summary>
    public string AssemblyPath => HotCodeDescriptorBuilder.AssemblyPathFor(AssemblyName);

    /// <summary>The release token; "r" and the sequence unless set.</summary>
    public string? Release { get; set; }

    /// <summary>Full name of the module's entry type.</summary>
    public string EntryType { get; set; } = HotCodeDescriptorBuilder.DefaultEntryType;

    /// <summary>Lowest application build that may run the release.</summary>
    public int MinNativeBuild { get; set; }

    /// <summary>Assembly name the application build must expect; empty for any.</summary>
    public string HotAssembly { get; set; } = string.Empty;

    /// <summary>Whether a required application update leaves the player no fallback.</summary>
    public bool MandatoryNativeUpdate { get; set; }

    /// <summary>The versioned assembly name a release of <paramref name="sequence"/> is built under ("Zavo.Gameplay.R42").</summary>
    public static string VersionedAssemblyName(long sequence) => HotModuleLoader.VersionedAssemblyName(sequence);

    /// <summary>The simple name in an assembly image's metadata.</summary>
    /// <exception cref="ArgumentException">The bytes are not a managed assembly.</exception>
    public static string AssemblyNameOf(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            var metadata = pe.GetMetadataReader();
            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            throw new ArgumentException("The file is not a managed assembly.", nameof(image), ex);
        }
    }

    /// <summary>SHA-256 of the assembly as the code descriptor gives it.</summary>
    public string AssemblySha256 => HotModuleLoader.Sha256(_image);

    /// <summary>Writes the plain assembly alone below <paramref name="directory"/>, e.g. into the history.</summary>
    public void WriteAssemblyTo(string directory) => ReleaseFile.WriteNew(directory, AssemblyPath, _image);

    /// <summary>
    /// Writes the assembly below <paramref name="releaseDirectory"/> and returns the code descriptor's payload;
    /// with a <paramref name="keyId"/> the descriptor declares the release's files MZG1-encrypted under it.
    /// </summary>
    public byte[] WriteTo(string releaseDirectory, string? keyId)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseDirectory);
        ReleaseFile.WriteNew(releaseDirectory, AssemblyPath, _image);

        var descriptor = new HotCodeDescriptorBuilder(Line.Environment, Sequence)
            .WithAssemblyFile(AssemblyName)
            .WithAssembly(_image)
            .WithEntryType(EntryType)
            .WithMinNativeBuild(MinNativeBuild)
            .WithHotAssembly(HotAssembly)
            .WithMandatoryNativeUpdate(MandatoryNativeUpdate);
        if (Release is not null)
        {
            descriptor.WithRelease(Release);
        }

        if (keyId is not null)
        {
            descriptor.WithEncryption(Shell.Crypto.HotMzg1.Scheme, keyId);
        }

        return descriptor.ToPayloadBytes();
    }
}
