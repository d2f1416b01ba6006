using System.Collections;
using Zavo.Engine.Bundles;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Content;
using Zavo.Shell.Launcher;

namespace Zavo.Shell.Legacy;

/// <summary>
/// Keeps game content current without a code release: fetches the platform's signed manifest, brings the
/// release's files into a per-release directory, checks its bundles, records the manifest and activates it in
/// <see cref="NuIcerik"/>; also adopts content that the hot path verified. Its state belongs to the main thread;
/// only file hashing and copying run on worker tasks, which the update routine polls once per frame.
/// </summary>
public static partial class NuIcerikGuncelleme
{
    private const string LogPrefix = "[Updater] ";
    private const string UpToDate = "Güncel: ";
    private const string AlreadyRunning = "Güncelleme zaten sürüyor.";
    private const string AdoptionWhileRunning = "İçerik güncellemesi halen sürüyor.";
    private const string RelogWhileRunning = "İçerik güncellenirken yeniden giriş başlatılamaz.";
    private const string BundleSetMismatch = "Yüklenen bundle kümesi imzalı içerikle eşleşmiyor.";
    private const string BundleNotLoaded = "İçerik bundle yüklenmemiş: ";
    private const string SignedAssetMissing = "İmzalı varlık bundle içinde bulunamadı: ";
    private const string SignedSceneMissing = "İmzalı sahne bundle içinde bulunamadı: ";
    private const string BehaviourInvalid = "Oyun davranışı güncellemesi geçersiz: ";
    /// <summary>The data file gameplay code's validator checks before content is adopted.</summary>
    public const string BehaviourPath = "GameData/GAMEPLAY_ACTIONS.json";
    internal const string DataKind = "data";
    private const int ManifestSchema = 1;

    /// <summary>Content is active and the game may continue.</summary>
    public static bool Hazir { get; private set; }

    /// <summary>An update run is in progress.</summary>
    public static bool Suruyor { get; private set; }

    /// <summary>The message of the last failed run, or none.</summary>
    public static string? SonHata { get; private set; }

    /// <summary>The active content's release name ("APK" for the built-in content).</summary>
    public static string SonSurum => NuIcerik.Surum;

    /// <summary>Every platform name a client can run under, so a release line of another name would reach no client.</summary>
    public static IReadOnlyList<string> KnownPlatforms { get; } = ["Android", "iOS", "StandaloneOSX", "StandaloneWindows64", Application.LinuxPlatformName];

    /// <summary>The platform name content is published for: "Android", "iOS", "StandaloneOSX", "StandaloneWindows64" or "StandaloneLinux64".</summary>
    public static string Platform => Application.PlatformName switch
    {
        "Android" => "Android",
        "IPhonePlayer" => "iOS",
        _ when OperatingSystem.IsMacOS() => "StandaloneOSX",
        _ when OperatingSystem.IsWindows() => "StandaloneWindows64",
        _ => Application.LinuxPlatformName,
    };

    /// <summary>
    /// The update check as a step-wise routine: answers at once when content is ready or a run is in progress,
    /// otherwise runs one update. <paramref name="sonuc"/> is called exactly once with (ready, message), unless
    /// the routine is disposed first, which ends the run without an answer. Failures never escape the routine.
    /// </summary>
    /// <param name="ilerleme">Receives (fraction 0..1, text) while the update runs.</param>
    /// <param name="sonuc">Receives (ready, "Güncel: " + release or the failure's message).</param>
    public static IEnumerator KontrolEt(Action<float, string> ilerleme, Action<bool, string> sonuc)
    {
        ArgumentNullException.ThrowIfNull(ilerleme);
        ArgumentNullException.ThrowIfNull(sonuc);
        return Kontrol(ilerleme, sonuc);
    }

    /// <summary>
    /// Adopts hot content whose release the launcher verified: proves its files under <paramref name="releaseRoot"/>,
    /// checks that <paramref name="loadedBundles"/> (bundle path to open bundle) is exactly its load order and holds
    /// every signed asset and scene, and makes it the active content. On failure nothing changes and the bundles
    /// stay the caller's.
    /// </summary>
    /// <exception cref="InvalidOperationException">An update run is in progress.</exception>
    /// <exception cref="InvalidDataException">A file, bundle, asset or scene does not match the signed content.</exception>
    public static void HotIcerigiEtkinlestir(HotVerifiedContent content, string releaseRoot, IReadOnlyDictionary<string, Bundle> loadedBundles)
    {
        if (Suruyor)
        {
            throw new InvalidOperationException(AdoptionWhileRunning);
        }

        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(loadedBundles);
        content.VerifyFiles(releaseRoot);

        var bundles = new Dictionary<string, Bundle>(loadedBundles, StringComparer.Ordinal);
        if (bundles.Count != content.BundleLoadOrder.Count)
        {
            throw new InvalidDataException(BundleSetMismatch);
        }

        foreach (var path in content.BundleLoadOrder)
        {
            if (!bundles.TryGetValue(path, out var bundle) || bundle is not { IsOpen: true })
            {
                throw new InvalidDataException(BundleNotLoaded + path);
            }
        }

        var assetNames = bundles.ToDictionary(b => b.Key, b => b.Value.AssetNames.ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        var scenePaths = bundles.ToDictionary(b => b.Key, b => ScenePathsOf(b.Value), StringComparer.Ordinal);
        foreach (var resource in content.Resources)
        {
            if (!assetNames.TryGetValue(resource.Bundle, out var names) || !names.Contains(resource.Asset))
            {
                throw new InvalidDataException(SignedAssetMissing + resource.Key);
            }
        }

        var scenes = new List<NuIcerikSahne>(content.Scenes.Count);
        foreach (var scene in content.Scenes)
        {
            if (!scenePaths.TryGetValue(scene.Bundle, out var paths) || !paths.TryGetValue(scene.Path, out var written))
            {
                throw new InvalidDataException(SignedSceneMissing + scene.Name);
            }

            // Recorded as the bundle spells it: that is the path a scene load by path must use.
            scenes.Add(new NuIcerikSahne { name = scene.Name, bundle = scene.Bundle, path = written });
        }

        var manifest = new NuIcerikManifest
        {
            schema = ManifestSchema,
            clientAbi = content.ClientAbi,
            sequence = content.Sequence,
            release = content.Release,
            platform = content.Platform,
            vemo = content.VemoVersion,
            files = [.. content.Files.Select(f => new NuIcerikDosya { path = f.Path, kind = f.Kind, size = f.Size, sha256 = f.Sha256 })],
            assets = [.. content.Resources.Select(r => new NuIcerikVarlik { resource = r.Key, bundle = r.Bundle, asset = r.Asset })],
            scenes = scenes,
        };
        DavranisPaketiniDogrula(releaseRoot, manifest);
        NuIcerik.Etkinlestir(releaseRoot, manifest, bundles, hot: true);
        SonHata = null;
        Hazir = true;
    }

    /// <summary>
    /// Has gameplay code's validator check the release's "GameData/GAMEPLAY_ACTIONS.json", when the manifest lists it.
    /// </summary>
    /// <exception cref="InvalidDataException">The validator refused the file, or none is bound.</exception>
    public static void DavranisPaketiniDogrula(string destination, NuIcerikManifest manifest)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        ArgumentNullException.ThrowIfNull(manifest);
        foreach (var file in manifest.files ?? [])
        {
            if (file is { kind: DataKind, path: BehaviourPath })
            {
                var json = File.ReadAllText(FilePath(destination, file.path));
                if (!NuAotUpdaterBridge.TryValidateAst(json, out var reason))
                {
                    throw new InvalidDataException(BehaviourInvalid + reason);
                }
            }
        }
    }

    /// <summary>
    /// Prepares a re-login: gameplay code is told, and legacy content is dropped so the next check installs afresh;
    /// content adopted from a verified hot release stays active.
    /// </summary>
    /// <exception cref="InvalidOperationException">An update run is in progress.</exception>
    public static void RelogIcinSifirla()
    {
        if (Suruyor)
        {
            throw new InvalidOperationException(RelogWhileRunning);
        }

        SonHata = null;
        NuAotUpdaterBridge.RelogReset();
        if (NuIcerik.HotBenimsendi)
        {
            Log.Info(LogPrefix + "Relog: launcher'ın doğruladığı hot içerik korunuyor (" + NuIcerik.Surum + ").");
            return;
        }

        Hazir = false;
        NuIcerik.Sifirla();
    }

    /// <summary>
    /// Clears all updater and content state. The application's start-up calls it once before its first scene
    /// loads, so nothing from an earlier session in the same process survives. Internal: gameplay code that
    /// could call it would clear the guard that lets the update run once per session.
    /// </summary>
    internal static void YeniOturum()
    {
        Hazir = false;
        Suruyor = false;
        SonHata = null;
        NuIcerik.Sifirla();
    }

    private static IEnumerator Kontrol(Action<float, string> ilerleme, Action<bool, string> sonuc)
    {
        if (Hazir)
        {
            sonuc(true, UpToDate + SonSurum);
            yield break;
        }

        if (Suruyor)
        {
            sonuc(false, AlreadyRunning);
            yield break;
        }

        Suruyor = true;
        SonHata = null;
        var run = Islem(ilerleme);
        var ended = false;
        try
        {
            while (true)
            {
                try
                {
                    if (!run.MoveNext())
                    {
                        break;
                    }
                }
                catch (Exception failure)
                {
                    SonHata = Innermost(failure).Message;
                    break;
                }

                yield return run.Current;
            }

            ended = true;
        }
        finally
        {
            try
            {
                (run as IDisposable)?.Dispose();
            }
            finally
            {
                // A routine disposed before its end installed nothing, whatever it had done so far.
                Suruyor = false;
                Hazir = ended && SonHata is null;
            }
        }

        if (!Hazir)
        {
            Log.Warning(LogPrefix + SonHata);
        }

        sonuc(Hazir, Hazir ? UpToDate + SonSurum : SonHata!);
    }

    /// <summary>One update run (see <see cref="LegacyUpdateRun"/>).</summary>
    private static IEnumerator Islem(Action<float, string> progress) => LegacyUpdateRun.Run(progress);

    private static Exception Innermost(Exception failure)
    {
        while (failure.InnerException is not null)
        {
            failure = failure.InnerException;
        }

        return failure;
    }

    // Scene paths by the letter-case-blind key the signed content may use, mapped to the bundle's own spelling.
    private static Dictionary<string, string> ScenePathsOf(Bundle bundle)
    {
        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in bundle.ScenePaths)
        {
            paths.TryAdd(path, path);
        }

        return paths;
    }

    // Manifest paths are '/'-separated plain relative paths; the platform's separator joins them to a root.
    internal static string FilePath(string root, string relative) =>
        Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
}
