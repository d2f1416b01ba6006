using System.Runtime.Loader;

namespace Zavo.Shell.Code;

/// <summary>Loads release assemblies into the shell's own load context and keeps a process-wide registry of them.</summary>
public sealed class ReflectionHotAssemblyBackend : IHotAssemblyBackend
{
    // An assembly can never be unloaded, so what was loaded is remembered for the whole process, across instances.
    private static readonly Lock HostGate = new();
    private static readonly Dictionary<string, HostRecord> ByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<Guid, HostRecord> ByMvid = [];
    private static readonly Dictionary<string, HostRecord> ByHash = new(StringComparer.Ordinal);

    public IHotAssemblyHandle Load(HotAssemblyLoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!string.Equals(HotModuleLoader.Sha256(request.VerifiedAssemblyBytes), request.Sha256, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Backend hot assembly hash'i istekle uyuşmuyor.");
        }

        var mvid = PeMetadataMvidReader.Read(request.VerifiedAssemblyBytes);
        if (mvid == Guid.Empty || mvid != request.ExpectedMvid)
        {
            throw new InvalidDataException("Hot assembly PE metadata MVID değeri descriptor ile uyuşmuyor.");
        }

        return FindOrLoad(request, mvid);
    }

    /// <summary>
    /// The registry step of a load, for a request whose bytes were checked against its hash and MVID:
    /// the handle of an identical earlier load, a conflict with one, or a fresh load.
    /// </summary>
    internal static IHotAssemblyHandle FindOrLoad(HotAssemblyLoadRequest request, Guid mvid)
    {
        lock (HostGate)
        {
            // First map that knows the request decides, so the conflict names the most telling field.
            if (ByName.TryGetValue(request.ExpectedName, out var record))
            {
                return Matching(record, request, "assembly adı");
            }

            if (ByMvid.TryGetValue(request.ExpectedMvid, out record))
            {
                return Matching(record, request, "MVID");
            }

            if (ByHash.TryGetValue(request.Sha256, out record))
            {
                return Matching(record, request, "hash");
            }

            // Loading a second image under a name the process already holds would leave two identities behind one name.
            if (AppDomain.CurrentDomain.GetAssemblies().Any(a => string.Equals(a.GetName().Name, request.ExpectedName, StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidDataException("Bu adla bir assembly süreçte bootstrap dışında zaten yüklü: " + request.ExpectedName);
            }

            var handle = new ReflectionHotAssemblyHandle(LoadIntoShellContext(request.VerifiedAssemblyBytes), mvid);
            if (!string.Equals(handle.Name, request.ExpectedName, StringComparison.Ordinal) || handle.ModuleVersionId != request.ExpectedMvid)
            {
                throw new InvalidDataException("Hot assembly gerçek adı veya MVID değeri yükleme isteğiyle uyuşmuyor.");
            }

            record = new HostRecord(request.ExpectedName, request.ExpectedMvid, request.Sha256, handle);
            ByName.Add(record.Name, record);
            ByMvid.Add(record.Mvid, record);
            ByHash.Add(record.Hash, record);
            return handle;
        }
    }

    private static IHotAssemblyHandle Matching(HostRecord record, HotAssemblyLoadRequest request, string field)
    {
        if (string.Equals(record.Name, request.ExpectedName, StringComparison.Ordinal)
            && record.Mvid == request.ExpectedMvid
            && string.Equals(record.Hash, request.Sha256, StringComparison.Ordinal))
        {
            return record.Handle;
        }

        throw new InvalidDataException("Süreçte yüklü hot kodla " + field + " çakışması.");
    }

    // The context that holds the shell resolves the release's references to the very shell and engine
    // assemblies already running, so the release's types implement the shell's interfaces, not copies of them.
    private static System.Reflection.Assembly LoadIntoShellContext(byte[] image)
    {
        var context = AssemblyLoadContext.GetLoadContext(typeof(IHotModule).Assembly) ?? AssemblyLoadContext.Default;
        using var stream = new MemoryStream(image, writable: false);
        return context.LoadFromStream(stream);
    }

    private sealed record HostRecord(string Name, Guid Mvid, string Hash, IHotAssemblyHandle Handle);
}
