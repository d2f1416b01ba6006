using Zavo.Engine.Diagnostics;
using Zavo.Shell.Content;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Install;

/// <summary>The copy of the content descriptor of the last successful install, kept beside the content cache for a fallback.</summary>
internal static class HotLastGoodContent
{
    /// <summary>The kept content descriptor's name beside the content cache root.</summary>
    public const string FileName = "lastgood-hot-content.json";

    /// <summary>The failure of a fallback that finds no kept copy.</summary>
    public const string MissingFailure = "Son çalışan sürümün içerik kaydı yok.";

    private const string TemporarySuffix = ".tmp";

    /// <summary>"lastgood-hot-content.json" in the parent directory of <paramref name="contentCacheRoot"/>.</summary>
    public static string PathFor(string contentCacheRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentCacheRoot);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentCacheRoot));
        return Path.Combine(Path.GetDirectoryName(root) ?? ".", FileName);
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="target"/> so that a crash or a full disk leaves the
    /// old copy or the new one, never none: a temporary beside the target, flushed, then renamed over it.
    /// A failure is logged and otherwise ignored; the install it belongs to has already succeeded.
    /// </summary>
    public static void Persist(string source, string target) =>
        Persist(source, target, LocalHotStorage.Instance);

    /// <summary>As <see cref="Persist(string, string)"/>, flushing through <paramref name="storage"/>.</summary>
    public static void Persist(string source, string target, IHotStorage storage)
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

    /// <summary>Whether a kept copy exists at <paramref name="path"/> within the size an envelope may have.</summary>
    public static bool Exists(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && file.Length <= HotContentDescriptor.MaxEnvelopeBytes;
    }
}
