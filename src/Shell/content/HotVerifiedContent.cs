using System.Runtime.ExceptionServices;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Content;

/// <summary>
/// A content release whose signed descriptor passed every check; immutable, and created only by the descriptor's
/// verification. It verifies a release directory's files, sparing unchanged ones through a process-wide stamp cache.
/// </summary>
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

    private static readonly Lock StampGate = new();

    // Stamp key of a release root, then file path, to the stamp it had when last verified. A stored map is never changed again.
    private static readonly Dictionary<string, Dictionary<string, FileStamp>> Stamps = new(StringComparer.Ordinal);

    /// <summary>Number of files whose content the last successful <see cref="VerifyFiles(string)"/> read and hashed.</summary>
    public static int SonDogrulamadaHashlenenDosya { get; private set; }

    /// <summary>Forgets every stamp; the next verification of any release hashes every file.</summary>
    public static void DamgalariSifirla()
    {
        lock (StampGate)
        {
            Stamps.Clear();
        }
    }

    /// <summary>
    /// Records the current size and last-write time of every file of this release under the root,
    /// for a caller that has just hashed them all. Records nothing if any file is missing or has another size.
    /// </summary>
    public void MarkVerified(string releaseRoot)
    {
        var root = AbsoluteRoot(releaseRoot);
        var stamps = new Dictionary<string, FileStamp>(Files.Count, StringComparer.Ordinal);
        foreach (var file in Files)
        {
            var info = new FileInfo(FilePath(root, file));
            if (!info.Exists || info.Length != file.Size)
            {
                return;
            }

            stamps[file.Path] = FileStamp.Of(info);
        }

        lock (StampGate)
        {
            Stamps[StampKey(root)] = stamps;
        }
    }

    /// <summary>Proves that every file of this release exists under the root with its signed size and SHA-256; files unchanged since their last verification are not read.</summary>
    /// <exception cref="InvalidDataException">A path leaves the root, or a file's size or digest differs.</exception>
    /// <exception cref="FileNotFoundException">A file is missing.</exception>
    public void VerifyFiles(string releaseRoot) => VerifyFiles(releaseRoot, null);

    /// <summary>As <see cref="VerifyFiles(string)"/>, telling <paramref name="hashed"/> of every file it reads.</summary>
    internal void VerifyFiles(string releaseRoot, Action<FileEntry>? hashed)
    {
        var root = AbsoluteRoot(releaseRoot);
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var key = StampKey(root);
        Dictionary<string, FileStamp>? earlier;
        lock (StampGate)
        {
            Stamps.TryGetValue(key, out earlier);
        }

        var stamps = new Dictionary<string, FileStamp>(Files.Count, StringComparer.Ordinal);
        var toHash = new List<(FileEntry File, string Full)>();

        // Paths and stamps are judged here in order; a file that breaks them ends the list of files to hash, so a
        // failure is always the one of the first bad file, as when every file was hashed in turn.
        Exception? stop = null;
        foreach (var file in Files)
        {
            var full = FilePath(root, file);
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
            {
                stop = new InvalidDataException("İçerik dosyası kök dışında.");
                break;
            }

            var info = new FileInfo(full);
            if (!info.Exists)
            {
                stop = new FileNotFoundException("İçerik dosyası yok: " + file.Path, full);
                break;
            }

            // A file another user could have written may have been replaced with its size and time kept.
            var stamp = FileStamp.Of(info);
            if (earlier is null || !earlier.TryGetValue(file.Path, out var known) || known != stamp || stamp.Size != file.Size
                || HotPrivateFiles.OthersCouldWrite(full))
            {
                toHash.Add((file, full));
            }

            stamps[file.Path] = stamp;
        }

        var (_, failure) = HotContentHasher.VerifyAll(
            [.. toHash.Select(item => (item.Full, item.File.Size))],
            (i, digest) => Judge(toHash[i].File, digest),
            null,
            CancellationToken.None);
        if ((failure ?? stop) is { } first)
        {
            ExceptionDispatchInfo.Throw(first);
        }

        if (hashed is not null)
        {
            foreach (var (file, _) in toHash)
            {
                hashed(file);
            }
        }

        lock (StampGate)
        {
            SonDogrulamadaHashlenenDosya = toHash.Count;
            Stamps[key] = stamps;
        }
    }

    private static string AbsoluteRoot(string releaseRoot)
    {
        if (string.IsNullOrEmpty(releaseRoot))
        {
            throw new ArgumentException("İçerik release kökü gerekli.", nameof(releaseRoot));
        }

        return Path.GetFullPath(releaseRoot);
    }

    private static string FilePath(string root, FileEntry file) =>
        Path.GetFullPath(Path.Join(root, file.Path.Replace('/', Path.DirectorySeparatorChar)));

    private static InvalidDataException? Judge(FileEntry file, HotContentHasher.FileDigest digest)
    {
        if (digest.Length != file.Size)
        {
            return new InvalidDataException("İçerik dosya boyutu uyuşmuyor: " + file.Path);
        }

        return digest.Matches(file.Size, file.Sha256) ? null : new InvalidDataException("İçerik dosya hash'i uyuşmuyor: " + file.Path);
    }

    private string StampKey(string root) => root + "|" + PayloadSha256;
}
