using System.Diagnostics.CodeAnalysis;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Code;

/// <summary>Owner of loaded hot code: prepares release modules and makes one of them the running module.</summary>
public sealed partial class HotModuleLoader : IDisposable
{
    // The descriptor rules are a type of their own; their names stay here, where callers look for them.
    /// <summary>The only payload schema this client reads.</summary>
    public const int DescriptorSchema = HotCodeDescriptorRules.DescriptorSchema;

    /// <summary>Largest envelope text accepted, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = HotCodeDescriptorRules.MaxEnvelopeBytes;

    /// <summary>Largest assembly a release may carry; small enough to read into memory in one piece.</summary>
    public const long MaxAssemblyBytes = HotCodeDescriptorRules.MaxAssemblyBytes;

    /// <summary>Assembly name a release may use regardless of its sequence.</summary>
    public const string StableAssemblyName = HotCodeDescriptorRules.StableAssemblyName;

    /// <summary>Directory below the release root that holds the assembly, with its trailing '/'.</summary>
    public const string AssemblyDirectory = HotCodeDescriptorRules.AssemblyDirectory;

    /// <summary>File extension of the assembly.</summary>
    public const string AssemblyExtension = HotCodeDescriptorRules.AssemblyExtension;

    /// <summary>Checks the envelope's size, signature, payload encoding and rules; returns the descriptor and its payload digest.</summary>
    public static VerifiedDescriptor VerifySignedDescriptor(string? envelopeJson, string? publicKeyXml, HotCodeEnvironment environment) => HotCodeDescriptorRules.VerifySignedDescriptor(envelopeJson, publicKeyXml, environment);

    /// <summary>Verifies an envelope before its release is staged or trusted again; gives the payload digest separately.</summary>
    public static HotCodeDescriptor VerifyDescriptorForStaging(string? envelopeJson, string? publicKeyXml, HotCodeEnvironment environment, out string payloadSha256) => HotCodeDescriptorRules.VerifyDescriptorForStaging(envelopeJson, publicKeyXml, environment, out payloadSha256);

    /// <summary>Applies the descriptor rules in their fixed order; the first broken rule decides the failure.</summary>
    public static void ValidateDescriptor([NotNull] HotCodeDescriptor? descriptor, HotCodeEnvironment environment) => HotCodeDescriptorRules.ValidateDescriptor(descriptor, environment);

    /// <summary>SHA-256 of the bytes as 64 lower-case hexadecimal digits.</summary>
    public static string Sha256(byte[] bytes) => HotCodeDescriptorRules.Sha256(bytes);

    /// <summary>The assembly name a release with this sequence may use besides the stable one.</summary>
    public static string VersionedAssemblyName(long sequence) => HotCodeDescriptorRules.VersionedAssemblyName(sequence);

    /// <summary>True for 1 to maxLength ASCII letters, digits, '_' and '-'.</summary>
    public static bool ValidToken([NotNullWhen(true)] string? value, int maxLength) => HotCodeDescriptorRules.ValidToken(value, maxLength);

    /// <summary>True for exactly 64 lower-case hexadecimal digits.</summary>
    public static bool ValidHash([NotNullWhen(true)] string? value) => HotCodeDescriptorRules.ValidHash(value);

    /// <summary>True for the stable assembly name or the versioned name of this sequence.</summary>
    public static bool ValidAssemblyName([NotNullWhen(true)] string? name, long sequence) => HotCodeDescriptorRules.ValidAssemblyName(name, sequence);

    /// <summary>True for a namespace-qualified type name of at most 240 characters.</summary>
    public static bool ValidTypeName([NotNullWhen(true)] string? name) => HotCodeDescriptorRules.ValidTypeName(name);

    /// <summary>True for '.'-separated identifiers (Unicode letters, digits and '_', not starting with a digit).</summary>
    public static bool ValidDottedName([NotNullWhen(true)] string? value, int maxLength) => HotCodeDescriptorRules.ValidDottedName(value, maxLength);

    /// <summary>True for a relative '/'-separated path of plain segments that cannot leave its root.</summary>
    public static bool ValidRelativePath([NotNullWhen(true)] string? value) => HotCodeDescriptorRules.ValidRelativePath(value);

    private readonly Lock _gate = new();
    private readonly IHotAssemblyBackend _backend;

    // Assemblies cannot be unloaded; remembering each by all three identities keeps any one of them from meaning two images.
    private readonly Dictionary<string, LoadedAssembly> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<Guid, LoadedAssembly> _byMvid = [];
    private readonly Dictionary<string, LoadedAssembly> _byHash = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _descriptorHashBySequence = [];
    private ActiveOwner? _active;
    private long _generation;
    private long _highestCommittedSequence;
    private bool _disposed;

    public HotModuleLoader(IHotAssemblyBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <summary>The committed, running module, or none.</summary>
    public IHotModule? ActiveModule
    {
        get
        {
            lock (_gate)
            {
                return _active?.Module;
            }
        }
    }

    /// <summary>Simple name of the running module's assembly, or none.</summary>
    public string? ActiveAssemblyName
    {
        get
        {
            lock (_gate)
            {
                return _active?.Assembly.Name;
            }
        }
    }

    /// <summary>Largest sequence ever committed by this loader; no older release can be prepared again.</summary>
    public long HighestCommittedSequence
    {
        get
        {
            lock (_gate)
            {
                return _highestCommittedSequence;
            }
        }
    }

    /// <summary>Re-verifies a staged release and readies its module without changing what runs.</summary>
    public HotPreparedCandidate Prepare(string? signedDescriptorJson, string? releaseRoot, string? publicKeyXml, HotCodeEnvironment environment) =>
        Prepare(VerifyRelease(signedDescriptorJson, releaseRoot, publicKeyXml, environment), environment);

    /// <summary>
    /// The first half of <see cref="Prepare(string?, string?, string?, HotCodeEnvironment)"/>: verifies the envelope and
    /// reads and hashes the assembly, touching none of the loader's state, so it may run on a worker.
    /// </summary>
    public VerifiedRelease VerifyRelease(string? signedDescriptorJson, string? releaseRoot, string? publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ThrowIfDisposed();
        var verified = VerifySignedDescriptor(signedDescriptorJson, publicKeyXml, environment);
        var descriptor = verified.Descriptor;
        var bytes = ReadVerifiedAssembly(AssemblyFilePath(releaseRoot, descriptor.AssemblyPath!), descriptor);
        return new VerifiedRelease(verified, bytes, Guid.Parse(descriptor.Mvid!));
    }

    /// <summary>The second half: readies the module of a release <see cref="VerifyRelease"/> verified against the same environment.</summary>
    public HotPreparedCandidate Prepare(VerifiedRelease release, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(environment);
        ThrowIfDisposed();
        var (verified, bytes, mvid) = release;
        var descriptor = verified.Descriptor;
        LoadedAssembly assembly;
        long baseGeneration;
        ActiveOwner? previous;
        lock (_gate)
        {
            ThrowIfDisposed();
            previous = _active;
            baseGeneration = _generation;
            if (descriptor.Sequence < Math.Max(environment.MinimumAcceptedSequence, _highestCommittedSequence))
            {
                throw new InvalidDataException("Hot kod sequence geri alma tabanının altında.");
            }

            // The first descriptor seen for a sequence owns it for the life of the loader, even if its preparation fails.
            if (_descriptorHashBySequence.TryGetValue(descriptor.Sequence, out var recorded))
            {
                if (!string.Equals(recorded, verified.PayloadSha256, StringComparison.Ordinal))
                {
                    throw new InvalidDataException("Aynı hot kod sequence farklı descriptor ile kullanılamaz.");
                }
            }
            else
            {
                _descriptorHashBySequence.Add(descriptor.Sequence, verified.PayloadSha256);
            }

            if (previous is not null && previous.Sequence == descriptor.Sequence)
            {
                if (!ReferenceEquals(FindLoaded(descriptor, mvid), previous.Assembly) || !previous.Matches(descriptor))
                {
                    throw new InvalidDataException("Etkin hot sequence farklı kod veya giriş kimliğiyle kullanılamaz.");
                }

                return ReuseCandidate(descriptor, previous, baseGeneration);
            }

            assembly = FindLoaded(descriptor, mvid) ?? LoadNewUnlessHeld(bytes, descriptor, mvid);
            if (previous is not null && ReferenceEquals(assembly, previous.Assembly))
            {
                if (!previous.Matches(descriptor))
                {
                    throw new InvalidDataException("Etkin hot assembly descriptor kimliği değiştirilerek yeniden kullanılamaz.");
                }

                return ReuseCandidate(descriptor, previous, baseGeneration);
            }
        }

        return CreateCandidate(descriptor, assembly, environment, baseGeneration, previous);
    }

    /// <summary>Makes a prepared candidate the running module and disposes the module it replaces.</summary>
    public HotActivationResult Commit(HotPreparedCandidate prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (!ReferenceEquals(prepared.Loader, this))
        {
            throw new InvalidOperationException("Aday başka bir loader tarafından hazırlandı.");
        }

        ActiveOwner? replaced = null;
        bool stale;
        lock (_gate)
        {
            ThrowIfDisposed();
            prepared.ThrowIfConsumed();
            stale = prepared.BaseGeneration != _generation || !ReferenceEquals(prepared.Previous, _active);
            if (!stale)
            {
                prepared.MarkCommitted();
                if (prepared.ReusesActive)
                {
                    // The running owner keeps the descriptor facts of its first commit.
                    return new HotActivationResult(true, prepared.AssemblyName, prepared.Sha256, null);
                }

                replaced = _active;
                _active = new ActiveOwner(prepared.Assembly, prepared.Module, prepared.Descriptor);
                _highestCommittedSequence = Math.Max(_highestCommittedSequence, prepared.Descriptor.Sequence);
                _generation++;
            }
        }

        if (stale)
        {
            RefuseStale(prepared);
        }

        return new HotActivationResult(false, prepared.AssemblyName, prepared.Sha256, DisposeReplaced(replaced));
    }

    /// <summary>Disposes the running module; loaded assemblies and their registry stay.</summary>
    public void Dispose()
    {
        ActiveOwner? taken;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            Volatile.Write(ref _disposed, true);
            taken = _active;
            _active = null;
            _generation++;
        }

        taken?.Module.Dispose();
    }

    private static string AssemblyFilePath(string? releaseRoot, string assemblyPath)
    {
        if (string.IsNullOrEmpty(releaseRoot))
        {
            throw new ArgumentException("Release kökü gerekli.", nameof(releaseRoot));
        }

        var root = Path.GetFullPath(releaseRoot);
        var path = Path.GetFullPath(Path.Combine(root, assemblyPath.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Hot assembly release dizini dışında.");
        }

        return path;
    }

    private static byte[] ReadVerifiedAssembly(string path, HotCodeDescriptor descriptor)
    {
        try
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("Hot assembly bulunamadı.", path);
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length != descriptor.Size)
            {
                throw new InvalidDataException("Hot assembly boyutu descriptor ile uyuşmuyor.");
            }

            // Never more than the signed size is read, even when the file changes length meanwhile.
            var bytes = new byte[descriptor.Size];
            var count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (count != bytes.Length
                || stream.ReadByte() >= 0
                || !string.Equals(Sha256(bytes), descriptor.Sha256, StringComparison.Ordinal))
            {
                throw new InvalidDataException("Hot assembly SHA-256 doğrulaması başarısız.");
            }

            return bytes;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("Hot assembly okunamadı.", e);
        }
    }

    [DoesNotReturn]
    private static void RefuseStale(HotPreparedCandidate prepared)
    {
        const string Message = "Aktif hot modül aday hazırlanırken değişti.";
        try
        {
            prepared.Dispose();
        }
        catch (Exception e)
        {
            // The refusal is what the caller must see; the module's own failure rides along inside it.
            throw new InvalidOperationException(Message, e);
        }

        throw new InvalidOperationException(Message);
    }

    private static Exception? DisposeReplaced(ActiveOwner? replaced)
    {
        try
        {
            replaced?.Module.Dispose();
            return null;
        }
        catch (Exception e)
        {
            // The commit stands; the caller decides what a replaced module that failed to dispose means.
            return e;
        }
    }

    private static void DisposeQuietly(IHotModule? module)
    {
        try
        {
            module?.Dispose();
        }
        catch (Exception)
        {
            // The failure that ended the preparation is the one worth reporting; the module is abandoned either way.
        }
    }

    private void ThrowIfDisposed()
    {
        if (Volatile.Read(ref _disposed))
        {
            throw new ObjectDisposedException(nameof(HotModuleLoader));
        }
    }

    // Collision lookup: the first map that knows one of the descriptor's identities decides.
    private LoadedAssembly? FindLoaded(HotCodeDescriptor descriptor, Guid mvid)
    {
        if (_byName.TryGetValue(descriptor.AssemblyName!, out var loaded))
        {
            return loaded.Matches(descriptor, mvid)
                ? loaded
                : throw new InvalidDataException("Aynı assembly adı farklı byte veya MVID ile yeniden kullanılamaz.");
        }

        if (_byMvid.TryGetValue(mvid, out loaded))
        {
            return loaded.Matches(descriptor, mvid)
                ? loaded
                : throw new InvalidDataException("Aynı MVID farklı assembly veya byte ile kullanılamaz.");
        }

        if (_byHash.TryGetValue(descriptor.Sha256!, out loaded))
        {
            return loaded.Matches(descriptor, mvid)
                ? loaded
                : throw new InvalidDataException("Aynı assembly hash'i farklı kimlikle kullanılamaz.");
        }

        return null;
    }

    private LoadedAssembly LoadNew(byte[] bytes, HotCodeDescriptor descriptor, Guid mvid)
    {
        IHotAssemblyHandle? handle;
        try
        {
            handle = _backend.Load(new HotAssemblyLoadRequest(bytes, descriptor.AssemblyName!, mvid, descriptor.Sha256!));
        }
        catch (Exception e)
        {
            throw new InvalidDataException("Doğrulanmış hot assembly yüklenemedi.", e);
        }

        if (handle is null
            || !string.Equals(handle.Name, descriptor.AssemblyName, StringComparison.Ordinal)
            || handle.ModuleVersionId != mvid)
        {
            throw new InvalidDataException("Hot assembly gerçek adı veya MVID değeri descriptor ile uyuşmuyor.");
        }

        var loaded = new LoadedAssembly(descriptor.AssemblyName!, mvid, descriptor.Sha256!, handle);
        _byName.Add(loaded.Name, loaded);
        _byMvid.Add(loaded.Mvid, loaded);
        _byHash.Add(loaded.Hash, loaded);
        return loaded;
    }

    private HotPreparedCandidate ReuseCandidate(HotCodeDescriptor descriptor, ActiveOwner active, long baseGeneration) =>
        new(this, descriptor, active.Assembly, active.Module, reusesActive: true, baseGeneration, active);

    private HotPreparedCandidate CreateCandidate(
        HotCodeDescriptor descriptor, LoadedAssembly assembly, HotCodeEnvironment environment, long baseGeneration, ActiveOwner? previous)
    {
        IHotModule? module = null;
        try
        {
            module = assembly.Handle.CreateModule(descriptor.EntryType!)
                ?? throw new InvalidDataException("Hot assembly giriş tipi modül üretmedi.");
            if (module.ContractVersion != environment.ContractVersion || module.ContractVersion != descriptor.ContractVersion)
            {
                throw new InvalidDataException("Hot modül sözleşme sürümü uyuşmuyor.");
            }

            module.Initialize();
            return new HotPreparedCandidate(this, descriptor, assembly, module, reusesActive: false, baseGeneration, previous);
        }
        catch (Exception e)
        {
            DisposeQuietly(module);
            if (e is InvalidDataException)
            {
                throw;
            }

            throw new InvalidDataException("Hot modül adayı hazırlanamadı.", e);
        }
    }

    /// <summary>An assembly this loader loaded, under the identity its descriptor gave it.</summary>
    internal sealed record LoadedAssembly(string Name, Guid Mvid, string Hash, IHotAssemblyHandle Handle)
    {
        public bool Matches(HotCodeDescriptor descriptor, Guid mvid) =>
            string.Equals(Name, descriptor.AssemblyName, StringComparison.Ordinal)
            && Mvid == mvid
            && string.Equals(Hash, descriptor.Sha256, StringComparison.Ordinal);
    }

    /// <summary>The running module with the descriptor facts of the commit that made it run.</summary>
    internal sealed class ActiveOwner(LoadedAssembly assembly, IHotModule module, HotCodeDescriptor descriptor)
    {
        public LoadedAssembly Assembly { get; } = assembly;

        public IHotModule Module { get; } = module;

        public string EntryType { get; } = descriptor.EntryType!;

        public int ContractVersion { get; } = descriptor.ContractVersion;

        public string Release { get; } = descriptor.Release!;

        public long Sequence { get; } = descriptor.Sequence;

        public bool Matches(HotCodeDescriptor other) =>
            string.Equals(EntryType, other.EntryType, StringComparison.Ordinal)
            && string.Equals(Release, other.Release, StringComparison.Ordinal)
            && ContractVersion == other.ContractVersion
            && Sequence == other.Sequence;
    }
}
