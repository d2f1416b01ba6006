using Zavo.Engine.Diagnostics;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Install;

/// <summary>The release installer; this half keeps the content descriptor of the last successful install.</summary>
public sealed partial class HotReleaseInstaller
{
    /// <summary>The kept content descriptor's name beside the content cache root.</summary>
    public const string LastGoodContentFileName = "lastgood-hot-content.json";

    private const string TemporarySuffix = ".tmp";
    private const string LastGoodMissingFailure = "Son çalışan sürümün içerik kaydı yok.";

    /// <summary>"lastgood-hot-content.json" in the parent directory of <paramref name="contentCacheRoot"/>.</summary>
    public static string LastGoodContentPath(string contentCacheRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentCacheRoot);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentCacheRoot));
        return Path.Combine(Path.GetDirectoryName(root) ?? ".", LastGoodContentFileName);
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/> so that a crash or a full disk leaves the
    /// old copy or the new one, never none: a temporary beside the target, flushed, then renamed over it.
    /// A failure is logged and otherwise ignored; the install it belongs to has already succeeded.
    /// </summary>
    public static void PersistLastGoodContent(string source, string target) =>
        PersistLastGoodContent(source, target, LocalHotStorage.Instance);

    /// <summary>As the two-argument form, flushing through <paramref name="storage"/>.</summary>
    internal static void PersistLastGoodContent(string source, string target, IHotStorage storage)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentException.ThrowIfNullOrEmpty(target);
        var temporary = target + TemporarySuffix;
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = HotPrivateFiles.Open(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(output);
                storage.FlushToDevice(output);
            }

            File.Move(temporary, target, overwrite: true);
            storage.FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the activation stands; only a later fallback to this release is lost.
            Log.Warning("[RodUvizuvav] Son çalışan içerik kaydı yazılamadı; bu sürüme geri dönüş yapılamayacak: " + e.Message);
        }
    }

    /// <summary>
    /// Whether a fallback could start: the journal records an activation and the kept content descriptor
    /// verifies against that release. A kept copy of another release (a crash between the journal's record
    /// and the copy, or a copy that could not be written) counts as none. Any failure while reading gives false.
    /// </summary>
    public bool HasLastGoodContent(string contentCacheRoot, HotCodeDownloadRequest request)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentCacheRoot);
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            var prior = _journal.ReadVerified();
            var path = LastGoodContentPath(contentCacheRoot);
            if (!prior.HasActivation || !LastGoodContentExists(path))
            {
                return false;
            }

            HotContentDescriptor.Verify(ReadStrictUtf8(path), prior.LastKnownGood, KeysFor(request), FallbackEnvironment(request, prior));
            return true;
        }
        catch (Exception e)
        {
            // The answer only decides whether a fallback is offered; the fallback itself reports what is wrong.
            Log.Info("[RodUvizuvav] Son çalışan sürüme geri dönüş mümkün değil: " + e.Message);
            return false;
        }
    }

    private static bool LastGoodContentExists(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length <= HotContentDescriptor.MaxEnvelopeBytes;
    }
}
