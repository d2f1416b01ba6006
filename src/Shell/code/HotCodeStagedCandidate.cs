namespace Zavo.Shell.Code;

/// <summary>A code release in its release directory: the envelope as downloaded and the facts of its descriptor.</summary>
public sealed class HotCodeStagedCandidate
{
    /// <summary>Builds the candidate from an already verified descriptor; nothing is checked here.</summary>
    public HotCodeStagedCandidate(string descriptorJson, string releaseRoot, HotCodeDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptorJson);
        ArgumentNullException.ThrowIfNull(releaseRoot);
        ArgumentNullException.ThrowIfNull(descriptor);
        SignedDescriptorJson = descriptorJson;
        ReleaseRoot = releaseRoot;
        AssemblyPath = Path.Combine(releaseRoot, (descriptor.AssemblyPath ?? string.Empty).Replace('/', Path.DirectorySeparatorChar));
        Sequence = descriptor.Sequence;
        Release = descriptor.Release ?? string.Empty;
        AssemblyName = descriptor.AssemblyName ?? string.Empty;
        AssemblySha256 = descriptor.Sha256 ?? string.Empty;
    }

    /// <summary>The signed descriptor envelope text.</summary>
    public string SignedDescriptorJson { get; }

    /// <summary>Absolute release directory.</summary>
    public string ReleaseRoot { get; }

    /// <summary>The release directory joined with the descriptor's assembly path.</summary>
    public string AssemblyPath { get; }

    public long Sequence { get; }

    public string Release { get; }

    public string AssemblyName { get; }

    public string AssemblySha256 { get; }
}
