namespace Zavo.Shell.Content;

/// <summary>A content release whose signed descriptor passed every check; immutable, and created only by the descriptor's verification.</summary>
public sealed partial class HotVerifiedContent
{
    internal HotVerifiedContent(HotContentDescriptor descriptor, IReadOnlyList<string> order, string payloadHash)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        ArgumentNullException.ThrowIfNull(order);
        ArgumentException.ThrowIfNullOrEmpty(payloadHash);

        // Verification has proved every identity field equal to the code release's and every list present and non-null.
        Sequence = descriptor.Sequence;
        Release = descriptor.Release!;
        ClientAbi = descriptor.ClientAbi;
        Platform = descriptor.Platform!;
        VemoVersion = descriptor.Vemo!;
        AssemblyName = descriptor.AssemblyName!;
        AssemblySha256 = descriptor.AssemblySha256!;
        CodeDescriptorSha256 = descriptor.CodeDescriptorSha256!;
        PayloadSha256 = payloadHash;
        Files = Array.AsReadOnly(descriptor.Files!.Select(file => new FileEntry(file!)).ToArray());
        Resources = Array.AsReadOnly(descriptor.Resources!.Select(resource => new ResourceEntry(resource!)).ToArray());
        Scenes = Array.AsReadOnly(descriptor.Scenes!.Select(scene => new SceneEntry(scene!)).ToArray());
        BundleLoadOrder = Array.AsReadOnly(order.ToArray());
    }

    public long Sequence { get; }

    public string Release { get; }

    public int ClientAbi { get; }

    public string Platform { get; }

    /// <summary>Engine version the release was built for.</summary>
    public string VemoVersion { get; }

    public string AssemblyName { get; }

    public string AssemblySha256 { get; }

    /// <summary>Payload digest of the code descriptor this content is bound to.</summary>
    public string CodeDescriptorSha256 { get; }

    /// <summary>SHA-256 of the signed content payload bytes: this content's identity.</summary>
    public string PayloadSha256 { get; }

    /// <summary>Every file, in descriptor order.</summary>
    public IReadOnlyList<FileEntry> Files { get; }

    /// <summary>Every named resource, in descriptor order.</summary>
    public IReadOnlyList<ResourceEntry> Resources { get; }

    /// <summary>Every scene, in descriptor order.</summary>
    public IReadOnlyList<SceneEntry> Scenes { get; }

    /// <summary>Bundle paths in the order they must be loaded: dependencies first, ties in descriptor order.</summary>
    public IReadOnlyList<string> BundleLoadOrder { get; }

    /// <summary>A verified content file.</summary>
    public sealed class FileEntry
    {
        internal FileEntry(HotContentFile file)
        {
            Path = file.Path!;
            Sha256 = file.Sha256!;
            Kind = file.Kind!;
            Size = file.Size;
            Dependencies = Array.AsReadOnly(file.Dependencies!.Select(dependency => dependency!).ToArray());
        }

        /// <summary>'/'-separated path below the release root.</summary>
        public string Path { get; }

        public string Sha256 { get; }

        /// <summary>"bundle" or "data".</summary>
        public string Kind { get; }

        public long Size { get; }

        /// <summary>Bundle paths that must be loaded before this bundle.</summary>
        public IReadOnlyList<string> Dependencies { get; }
    }

    /// <summary>A verified named resource.</summary>
    public sealed class ResourceEntry
    {
        internal ResourceEntry(HotContentResource resource)
        {
            Key = resource.Key!;
            Bundle = resource.Bundle!;
            Asset = resource.Asset!;
        }

        public string Key { get; }

        public string Bundle { get; }

        public string Asset { get; }
    }

    /// <summary>A verified scene.</summary>
    public sealed class SceneEntry
    {
        internal SceneEntry(HotContentScene scene)
        {
            Name = scene.Name!;
            Bundle = scene.Bundle!;
            Path = scene.Path!;
        }

        public string Name { get; }

        public string Bundle { get; }

        public string Path { get; }
    }
}
