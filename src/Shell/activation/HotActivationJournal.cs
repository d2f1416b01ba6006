using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Activation;

/// <summary>
/// The one durable record of the last gameplay code release activated successfully and of the highest
/// sequence accepted. Nothing stored is trusted: every read verifies the signed descriptor and the
/// release's assembly again, and a journal that cannot be read is reported and left in place.
/// </summary>
public sealed partial class HotActivationJournal
{
    /// <summary>The only record schema this client reads and writes.</summary>
    public const int Schema = 1;

    /// <summary>Largest journal file read and largest encoded record written (800 KiB).</summary>
    public const int MaximumJournalBytes = 819200;

    private const string JournalPathRequired = "Aktivasyon günlüğü yolu gerekli.";
    private const string TemporaryInfix = ".tmp-";

    // Invalid bytes must fail the read, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _path;
    private readonly string _directory;
    private readonly IHotKeySource _keys;
    private readonly HotJournalPaths _paths;
    private readonly HotCodeEnvironment _environment;
    private readonly IHotStorage _storage;
    private readonly IHotRandom _random;
    private readonly Lock _gate = new();

    // The identity this instance has seen; it only moves forward, and only under _gate.
    private long _observedSequence;
    private string? _observedPayload;
    private bool _observedActivation;

    /// <summary>A journal without path checks or release-root relocation.</summary>
    public HotActivationJournal(string journalPath, string publicKeyXml, HotCodeEnvironment baseEnvironment)
        : this(journalPath, publicKeyXml, baseEnvironment, null)
    {
    }

    /// <summary>
    /// A journal; with <paramref name="currentCodeCacheRoot"/> (the "code" directory beside the journal) every
    /// path is checked for symbolic links and stored release roots are moved into that code cache.
    /// </summary>
    public HotActivationJournal(string journalPath, string publicKeyXml, HotCodeEnvironment baseEnvironment, string? currentCodeCacheRoot)
        : this(journalPath, publicKeyXml, baseEnvironment, currentCodeCacheRoot, LocalHotStorage.Instance, SystemHotRandom.Instance)
    {
    }

    /// <summary>As the four-argument form, reaching lock files, flushes and link tests through <paramref name="storage"/>.</summary>
    public HotActivationJournal(
        string journalPath,
        string publicKeyXml,
        HotCodeEnvironment baseEnvironment,
        string? currentCodeCacheRoot,
        IHotStorage storage,
        IHotRandom random)
        : this(journalPath, FixedKeys(journalPath, publicKeyXml), baseEnvironment, currentCodeCacheRoot, storage, random)
    {
    }

    /// <summary>
    /// As the six-argument form, judging records by the keys <paramref name="keys"/> trusts at each read: a
    /// record signed only by a key it has retired keeps its sequence as the floor but is no last known good release.
    /// </summary>
    public HotActivationJournal(
        string journalPath,
        IHotKeySource keys,
        HotCodeEnvironment baseEnvironment,
        string? currentCodeCacheRoot,
        IHotStorage storage,
        IHotRandom random)
    {
        if (string.IsNullOrEmpty(journalPath))
        {
            throw new ArgumentException(JournalPathRequired, nameof(journalPath));
        }

        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(baseEnvironment);
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(random);
        _path = Path.GetFullPath(journalPath);
        _directory = Path.GetDirectoryName(_path) ?? throw new ArgumentException(JournalPathRequired, nameof(journalPath));
        if (currentCodeCacheRoot is not null
            && (!Path.IsPathRooted(currentCodeCacheRoot)
                || !string.Equals(currentCodeCacheRoot, Path.Combine(_directory, HotJournalPaths.CodeDirectoryName), StringComparison.Ordinal)))
        {
            throw new ArgumentException("Güncel kod kökü journal dizininin doğrudan code alt dizini olmalı.", nameof(currentCodeCacheRoot));
        }

        _keys = keys;
        _environment = baseEnvironment;
        _paths = new HotJournalPaths(_path, _directory, currentCodeCacheRoot, storage);
        _storage = storage;
        _random = random;
        _observedSequence = baseEnvironment.MinimumAcceptedSequence;
    }

    /// <summary>Reads and verifies the journal: the sequence floor and the last known good release.</summary>
    /// <exception cref="InvalidDataException">The journal, its release or a path on the way to them is not trustworthy.</exception>
    /// <exception cref="IOException">The lock is held elsewhere, or a release file is missing.</exception>
    public HotActivationJournalState ReadVerified()
    {
        lock (_gate)
        {
            using (AcquireLock())
            {
                return ReadCore();
            }
        }
    }

    /// <summary>
    /// Records <paramref name="candidate"/>, whose commit returned <paramref name="activation"/>, as the last
    /// known good release. The previous record stays in place until the new one is complete on the device.
    /// </summary>
    /// <exception cref="InvalidDataException">The candidate, the commit result or the current journal does not verify.</exception>
    /// <exception cref="IOException">The lock is held elsewhere, or the write failed.</exception>
    public HotActivationJournalState RecordSuccessfulActivation(HotCodeStagedCandidate candidate, HotActivationResult activation)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentNullException.ThrowIfNull(activation);
        if (activation.PreviousDisposeError is not null)
        {
            throw new InvalidDataException("Önceki modül kapanmadığı için aktivasyon kalıcılaştırılamaz.");
        }

        lock (_gate)
        {
            using (AcquireLock())
            {
                var state = ReadCore();
                var verified = VerifyCandidate(
                    candidate.SignedDescriptorJson, candidate.ReleaseRoot, state.HighestAcceptedSequence, out var payloadSha256, relocate: false);
                if (candidate.Sequence != verified.Sequence
                    || !string.Equals(candidate.AssemblyName, verified.AssemblyName, StringComparison.Ordinal)
                    || !string.Equals(candidate.AssemblySha256, verified.AssemblySha256, StringComparison.Ordinal)
                    || !string.Equals(activation.AssemblyName, verified.AssemblyName, StringComparison.Ordinal)
                    || !string.Equals(activation.Sha256, verified.AssemblySha256, StringComparison.Ordinal))
                {
                    throw new InvalidDataException("Commit sonucu adayın kod kimliğiyle uyuşmuyor.");
                }

                CheckObservedIdentity(verified.Sequence, payloadSha256);
                var bytes = JsonSerializer.SerializeToUtf8Bytes(new Record
                {
                    Schema = Schema,
                    HighestAcceptedSequence = verified.Sequence,
                    ReleaseRoot = verified.ReleaseRoot,
                    SignedDescriptor = verified.SignedDescriptorJson,
                    PayloadSha256 = payloadSha256,
                });
                if (bytes.Length > MaximumJournalBytes)
                {
                    throw new InvalidDataException("Aktivasyon günlüğü boyut sınırını aştı.");
                }

                // The release is verified once more after the bytes are on the device, so files that changed
                // while the journal was written keep the previous record in place.
                WriteJournal(bytes, () => VerifyCandidate(
                    candidate.SignedDescriptorJson, candidate.ReleaseRoot, state.HighestAcceptedSequence, out _, relocate: false));
                Observe(verified.Sequence, payloadSha256);
                return new HotActivationJournalState(verified.Sequence, verified);
            }
        }
    }

    private IDisposable AcquireLock()
    {
        // Checked before and after creating the directory: creation must not follow a link, nor hide one.
        _paths.CheckLockPaths();
        HotPrivateFiles.CreateDirectory(_directory);
        _paths.CheckLockPaths();
        var held = _storage.OpenExclusiveLock(_paths.LockPath);
        RemoveStaleTemporaries();
        return held;
    }

    // Every write keeps the lock while its temporary exists, so one seen under the lock is a killed writer's.
    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var stale in Directory.EnumerateFiles(_directory, Path.GetFileName(_path) + TemporaryInfix + "*"))
            {
                File.Delete(stale);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a temporary is never read, and the next operation tries again.
        }
    }

    private HotActivationJournalState ReadCore()
    {
        if (!File.Exists(_path))
        {
            if (_observedActivation)
            {
                throw new InvalidDataException("Önceden doğrulanmış aktivasyon günlüğü kayıp.");
            }

            return new HotActivationJournalState(_observedSequence, null);
        }

        var record = LoadRecord();
        if (record is null || record.Schema != Schema)
        {
            throw new InvalidDataException("Aktivasyon günlüğü şeması geçersiz.");
        }

        if (HotRecordedClient.IsOther(record.SignedDescriptor, _environment, out var recordEnvironment))
        {
            return ReadOtherClientRecord(record, recordEnvironment);
        }

        if (HotRetiredKeyCheck.IsSignedOnlyByRetiredKey(record.SignedDescriptor, _keys, out var retired))
        {
            return ReadRetiredRecord(record, retired);
        }

        var candidate = VerifyCandidate(record.SignedDescriptor, record.ReleaseRoot, _observedSequence, out var payloadSha256, relocate: true);
        CheckRecordMatches(record, candidate.Sequence, payloadSha256);
        CheckObservedIdentity(candidate.Sequence, payloadSha256);
        Observe(candidate.Sequence, payloadSha256);
        return new HotActivationJournalState(candidate.Sequence, candidate);
    }

    private Record? LoadRecord()
    {
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length is 0 or > MaximumJournalBytes)
            {
                throw new InvalidDataException("Aktivasyon günlüğü boyutu geçersiz.");
            }

            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return JsonSerializer.Deserialize<Record>(StrictUtf8.GetString(bytes));
        }
        catch (Exception e) when (e is IOException or JsonException or ArgumentException)
        {
            // ArgumentException covers the strict decoder's refusal of invalid byte sequences.
            throw new InvalidDataException("Aktivasyon günlüğü okunamadı; otomatik sıfırlanmadı.", e);
        }
    }

    private static void CheckRecordMatches(Record record, long signedSequence, string payloadSha256)
    {
        if (record.HighestAcceptedSequence != signedSequence
            || !string.Equals(record.PayloadSha256, payloadSha256, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Aktivasyon günlüğü imzalı kayıtla uyuşmuyor.");
        }
    }

    /// <summary>Verifies an envelope and its release files on disk and rebuilds the candidate from them.</summary>
    private HotCodeStagedCandidate VerifyCandidate(string? envelope, string? releaseRoot, long minimum, out string payloadSha256, bool relocate)
    {
        var environment = _environment.WithMinimumAcceptedSequence(Math.Max(minimum, _environment.MinimumAcceptedSequence));
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(envelope, _keys.CurrentKeys, environment, out payloadSha256);
        var root = _paths.TrustedReleaseRoot(releaseRoot, descriptor.Sequence, relocate);
        var candidate = new HotCodeStagedCandidate(envelope!, root, descriptor);
        var assemblyPath = Path.GetFullPath(candidate.AssemblyPath);
        _paths.CheckAssemblyPath(root, assemblyPath);

        using var stream = new FileStream(assemblyPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length != descriptor.Size)
        {
            throw new InvalidDataException("Aktivasyon DLL boyutu uyuşmuyor.");
        }

        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(stream)), descriptor.Sha256, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Aktivasyon DLL hash'i uyuşmuyor.");
        }

        return candidate;
    }

    private void CheckObservedIdentity(long sequence, string payloadSha256)
    {
        if (sequence < _observedSequence
            || (sequence == _observedSequence && _observedActivation
                && !string.Equals(payloadSha256, _observedPayload, StringComparison.Ordinal)))
        {
            throw new InvalidDataException("Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.");
        }
    }

    private void Observe(long sequence, string payloadSha256)
    {
        _observedPayload = payloadSha256;
        _observedActivation = true;
        _observedSequence = sequence;
    }

    // A temporary beside the journal, flushed and then renamed over it: until the rename the previous record
    // is untouched, and after it the new one is complete. The journal is never deleted first.
    private void WriteJournal(byte[] bytes, Action verifyAgain)
    {
        var temporary = _path + TemporaryInfix + _random.NewName();
        try
        {
            using (var stream = HotPrivateFiles.Open(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                _storage.FlushToDevice(stream);
            }

            verifyAgain();
            File.Move(temporary, _path, overwrite: true);
            _storage.FlushDirectory(_directory);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>The one configured key; the path is checked first, as the constructor's own order has it.</summary>
    private static HotFixedKeys FixedKeys(string journalPath, string publicKeyXml)
    {
        if (string.IsNullOrEmpty(journalPath))
        {
            throw new ArgumentException(JournalPathRequired, nameof(journalPath));
        }

        return string.IsNullOrEmpty(publicKeyXml)
            ? throw new ArgumentException("Açık anahtar gerekli.", nameof(publicKeyXml))
            : new HotFixedKeys(publicKeyXml);
    }

    // An application update changes the engine version, the ABI or the configured floor, and the release
    // recorded before it can never verify for the new client. Refusing such a record would fail every install
    // for good (each one reads the journal first), so an authentic record made for another client is read as
    // "no last known good release" whose sequence still counts as the floor. The file stays in place until the
    // next successful activation replaces it.
    private HotActivationJournalState ReadOtherClientRecord(Record record, HotCodeEnvironment recordEnvironment)
    {
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(
            record.SignedDescriptor, HotRetiredKeyCheck.OnceTrustedKeys(_keys), recordEnvironment, out var payloadSha256);
        _paths.TrustedReleaseRoot(record.ReleaseRoot, descriptor.Sequence, relocate: true);
        CheckRecordMatches(record, descriptor.Sequence, payloadSha256);

        // This client never ran that release, so only a process that has seen a usable release, or a higher
        // sequence than configured, could be going back on something here.
        if (_observedActivation
            || (descriptor.Sequence < _observedSequence && _observedSequence > _environment.MinimumAcceptedSequence))
        {
            throw new InvalidDataException("Aktivasyon sequence geri alınamaz veya farklı payload ile değiştirilemez.");
        }

        _observedSequence = Math.Max(_observedSequence, descriptor.Sequence);
        Log.Warning("[RodUvizuvav] Aktivasyon günlüğü başka bir istemci için yazılmış (sequence "
            + descriptor.Sequence.ToString(CultureInfo.InvariantCulture)
            + "); son çalışan sürüm yok sayılıyor, sequence tabanı korunuyor.");
        return new HotActivationJournalState(_observedSequence, null);
    }

    // A signing key removed by a later trust version is no longer accepted, and the release it signed is no
    // last known good release any more. Its record is still authentic, though: refusing it would fail every
    // install for good, so it is read as "no last known good release" whose sequence still counts as the floor,
    // as a record made for another client is. It is verified as strictly as any other.
    private HotActivationJournalState ReadRetiredRecord(Record record, string retired)
    {
        var environment = _environment.WithMinimumAcceptedSequence(Math.Max(_observedSequence, _environment.MinimumAcceptedSequence));
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(record.SignedDescriptor, retired, environment, out var payloadSha256);
        _paths.TrustedReleaseRoot(record.ReleaseRoot, descriptor.Sequence, relocate: true);
        CheckRecordMatches(record, descriptor.Sequence, payloadSha256);
        CheckObservedIdentity(descriptor.Sequence, payloadSha256);
        _observedSequence = descriptor.Sequence;
        Log.Warning("[RodUvizuvav] Aktivasyon günlüğündeki sürüm (sequence "
            + descriptor.Sequence.ToString(CultureInfo.InvariantCulture)
            + ") artık güvenilmeyen bir anahtarla imzalı; son çalışan sürüm yok, sequence tabanı korunuyor.");
        return new HotActivationJournalState(_observedSequence, null);
    }
}
