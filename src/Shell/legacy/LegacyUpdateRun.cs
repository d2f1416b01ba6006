/*
 * Brings one release's content onto disk and into use as an iterator the caller steps once per
 * frame, with slow file work polled rather than awaited. The signed manifest decides everything:
 * each listed file is kept if it already verifies, else copied from the previously recorded
 * release, else downloaded. Only then are bundles opened and checked, the marker written and the
 * content handed to NuIcerik. Failures leave as exceptions, whose innermost message
 * NuIcerikGuncelleme shows to the player. Disposing the iterator early runs the same cleanup as a
 * failure.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Platform;
using Zavo.Shell.Platform;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Legacy;

/// <summary>
/// One legacy content update, step by step: manifest, files, bundles, marker slots, activation. The updater runs
/// one at a time; file hashing and copying go to a worker task that a later run waits for.
/// </summary>
internal static class LegacyUpdateRun
{
    private const string ConfigResource = "Updater/config";
    private const string ContentFolder = "ZavoContent-v";
    private const string ManifestName = "current.json";
    /// <summary>
    /// Downloads and copies from the previous release share this suffix, so both must cope with a
    /// leftover file of that name: one deletes it first, the other overwrites it.
    /// </summary>
    private const string DownloadSuffix = ".download";
    private const int ManifestTimeoutSeconds = 30;
    private const int FileTimeoutSeconds = 180;
    private const float BytesPerMegabyte = 1048576f;

    private const string ConfigMissing = "Güncelleme yapılandırması eksik.";
    private const string AddressOrKeyInvalid = "Güncelleme adresi veya anahtarı geçersiz.";
    private const string Checking = "Güncellemeler kontrol ediliyor...";
    private const string ListTooLarge = "Güncelleme listesi çok büyük.";
    private const string ServerUnreachable = "Güncelleme sunucusuna ulaşılamadı. Tekrar deneyin.";
    private const string RequiredListMissing = "Uygulamanın gerekli içerik listesi eksik.";
    private const string RequiredDataMissing = "Güncellemede gerekli oyun verisi eksik: ";
    private const string DownloadTooLarge = "İndirilen içerik beklenen boyutu aştı.";
    private const string Downloading = "İndiriliyor: ";
    private const string DownloadFailed = "İndirme tamamlanamadı. Tekrar deneyin.";
    private const string VerificationFailed = "İçerik doğrulaması başarısız. Tekrar deneyin.";
    private const string Verifying = "Dosyalar doğrulanıyor...";
    private const string BundleOpenFailed = "İçerik paketi açılamadı: ";
    private const string AssetNotInBundle = "İçerik varlığı pakette yok: ";
    private const string SceneNotInBundle = "İçerik sahnesi pakette yok: ";
    private const string Finished = "Güncelleme tamamlandı. Start ile devam edin.";
    private const string BundleKind = "bundle";
    private const string GameDataFolder = "GameData/";

    private const string LogPrefix = "[Updater] ";

    // The last worker task started; a run disposed while one hashed or copied leaves it running, and it writes into
    // the same content folder the next run uses, so it is one for the process like the updater's own state.
    private static Task? _worker;

    /// <summary>Runs one update reporting to <paramref name="progress"/>. Hands back only frame waits.</summary>
    public static IEnumerator Run(Action<float, string> progress)
    {
        // A worker of a disposed earlier run may still be copying into a release directory.
        while (_worker is { IsCompleted: false })
        {
            yield return null;
        }

        // Settings, directory and marker are handled before the try because nothing needing
        // cleanup exists yet; a throw here simply ends the run.
        var settings = ReadSettings();
        var platform = NuIcerikGuncelleme.Platform;
        // Trimming first gives exactly one slash before the platform name, whether or not the
        // configured address ends in one.
        var server = settings.baseUrl.TrimEnd('/') + "/" + platform + "/";
        // The client ABI and platform are both part of the path, so a client with another ABI
        // number keeps its releases and marker in a separate directory.
        var root = Path.Combine(Application.PersistentDataPath, ContentFolder + NuIcerikManifest.ClientAbi.ToString(CultureInfo.InvariantCulture), platform);
        Directory.CreateDirectory(root);
        var previous = NuIcerikIsaretci.Oku(root, settings.publicKeyXml, platform);
        progress(0f, Checking);

        var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        BundleOpenOperation? opening = null;
        IHotHttpCall? call = null;
        NuIcerikGuncelleme.FileReceiver? receiver = null;
        var activated = false;
        try
        {
            call = EngineHotHttp.Instance.GetBuffered(new Uri(server + ManifestName), ManifestTimeoutSeconds, NuIcerikManifest.MaxManifestBytes);
            while (!call.IsDone)
            {
                // Stops an oversized list while it is still arriving. A body of exactly the
                // maximum length is still accepted.
                if (call.BytesReceived > NuIcerikManifest.MaxManifestBytes)
                {
                    call.Abort();
                    throw new InvalidDataException(ListTooLarge);
                }

                yield return null;
            }

            // Repeated after the loop because the last bytes can arrive between two polls. It
            // comes before the success test so that an oversized list gets its own message and not
            // the one for an unreachable server.
            if (call.BodyTooLarge || call.BytesReceived > NuIcerikManifest.MaxManifestBytes)
            {
                throw new InvalidDataException(ListTooLarge);
            }

            if (!call.Succeeded)
            {
                Log.Warning(LogPrefix + ManifestName + ": " + call.Error);
                throw new IOException(ServerUnreachable);
            }

            // Decoded strictly: the marker slots keep this text, and it must stand for exactly the bytes that were signed.
            var envelope = NuIcerikManifest.EnvelopeText(call.Body!);
            call.Dispose();
            // Cleared because the same variable later holds each file's call, and the finally
            // block disposes whatever it still refers to.
            call = null;

            // The recorded manifest's sequence goes into verification, or 0 when no marker could
            // supply one.
            var manifest = NuIcerikManifest.Dogrula(envelope, settings.publicKeyXml, platform, previous?.sequence ?? 0);
            var files = manifest.files!;
            CheckRequiredData(settings, files);
            manifest.AyniSurumuDogrula(previous);

            var destination = Path.Combine(root, manifest.release);
            Directory.CreateDirectory(destination);
            // Stays null when the recorded release is the one being installed: source and
            // destination would then be the same file, which has just failed its check.
            var previousRoot = previous is not null && !string.Equals(previous.release, manifest.release, StringComparison.Ordinal)
                ? Path.Combine(root, previous.release)
                : null;
            // Sum on long values is checked, so sizes that overflow the total throw instead of
            // wrapping to a negative number.
            var total = files.Sum(f => f.size);
            long done = 0;
            foreach (var file in files)
            {
                var path = NuIcerikGuncelleme.FilePath(destination, file.path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A file that already verifies is neither copied nor downloaded, so a run after an
                // interrupted one continues with the files still missing.
                var present = OnWorker(() => NuIcerikManifest.DosyaDogrula(path, file));
                while (!present.IsCompleted)
                {
                    yield return null;
                }

                // The task has completed, so this does not block; it rethrows a worker's exception
                // as itself, not wrapped in an AggregateException.
                var ready = present.GetAwaiter().GetResult();
                if (!ready && previousRoot is not null)
                {
                    var source = NuIcerikGuncelleme.FilePath(previousRoot, file.path);
                    var copy = OnWorker(() => CopyVerified(source, path, file));
                    while (!copy.IsCompleted)
                    {
                        yield return null;
                    }

                    ready = copy.GetAwaiter().GetResult();
                }

                if (!ready)
                {
                    var temp = path + DownloadSuffix;
                    // FileReceiver opens its file with CreateNew and would throw on a leftover.
                    // Deleting a file that does not exist does nothing.
                    File.Delete(temp);
                    receiver = new NuIcerikGuncelleme.FileReceiver(temp, file.size);
                    var address = new Uri(server + "releases/" + manifest.release + "/files/" + file.path);
                    call = EngineHotHttp.Instance.Get(address, FileTimeoutSeconds, receiver);
                    while (!call.IsDone)
                    {
                        if (call.BytesReceived > file.size)
                        {
                            call.Abort();
                            throw new InvalidDataException(DownloadTooLarge);
                        }

                        // Finished files count with their signed size, plus what this call has
                        // received. With 3145728 bytes done, 1048576 received and a total of
                        // 8388608, arrived is 4194304: fraction 0.5, shown as 4.0 / 8.0 MB.
                        var arrived = done + call.BytesReceived;
                        progress((float)arrived / total, Downloading + Megabytes(arrived) + " / " + Megabytes(total) + " MB");
                        yield return null;
                    }

                    if (receiver.TooLarge || call.BytesReceived > file.size)
                    {
                        throw new InvalidDataException(DownloadTooLarge);
                    }

                    // Close flushes the buffered bytes, so a late write failure shows up only
                    // here. If the call itself failed, Close is skipped and the finally block
                    // closes and deletes the file.
                    if (!call.Succeeded || !receiver.Close())
                    {
                        Log.Warning(LogPrefix + file.path + ": " + (call.Error ?? receiver.WriteError?.Message));
                        throw new IOException(DownloadFailed);
                    }

                    call.Dispose();
                    call = null;
                    // Must follow Close, since the receiver holds the file open with
                    // FileShare.None and the hash could not read it before.
                    var verified = OnWorker(() => NuIcerikManifest.DosyaDogrula(temp, file));
                    while (!verified.IsCompleted)
                    {
                        yield return null;
                    }

                    if (!verified.GetAwaiter().GetResult())
                    {
                        throw new InvalidDataException(VerificationFailed);
                    }

                    // MoveTo has to precede Dispose: it marks the file as moved, and without that
                    // mark Dispose tries to delete it.
                    receiver.MoveTo(path);
                    receiver.Dispose();
                    receiver = null;
                }

                // Added for kept, copied and downloaded files alike, so the fraction reaches 1
                // after the last one.
                done += file.size;
                progress((float)done / total, Verifying);
                yield return null;
            }

            // Gameplay code's validator reads the file from disk, so it runs after every file is
            // in place, and before any bundle is opened or the marker changes.
            NuIcerikGuncelleme.DavranisPaketiniDogrula(destination, manifest);

            foreach (var file in files.Where(f => f.kind == BundleKind))
            {
                opening = World.Current.Bundles.OpenAsync(NuIcerikGuncelleme.FilePath(destination, file.path));
                while (!opening.IsDone)
                {
                    yield return null;
                }

                var bundle = opening.Bundle;
                // Cleared once the result is taken, so the finally block attaches its unload
                // handler only to an open that is still pending.
                opening = null;
                if (bundle is null)
                {
                    throw new InvalidDataException(BundleOpenFailed + file.path);
                }

                bundles.Add(file.path, bundle);
            }

            CheckBundles(manifest, bundles);
            // Written only after every bundle opened and passed its check, so a release that fails
            // earlier is not recorded. A throw from the activation below leaves this marker on
            // disk.
            NuIcerikIsaretci.Yaz(root, envelope, settings.publicKeyXml, platform);

            // The manifest passed its structure check, so activation can fail only in gameplay code's reset
            // handler, after the facade took the bundles: from here on they are the facade's.
            activated = true;
            // With hot set to false, a later RelogIcinSifirla drops this content and clears Hazir,
            // so the next check runs an update again.
            NuIcerik.Etkinlestir(destination, manifest, bundles, hot: false);
            progress(1f, Finished);
            Log.Info(LogPrefix + "doğrulandı: " + manifest.release + " dosya=" + files.Count.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            // Reached on success, on failure and when the iterator is disposed at a frame wait.
            // The receiver's Dispose also removes an unfinished download.
            call?.Dispose();
            receiver?.Dispose();
            if (opening is not null)
            {
                // An open still in flight finishes after this run; its bundle is unloaded the moment it arrives.
                opening.Completed += static finished => ((BundleOpenOperation)finished).Bundle?.Unload(true);
            }

            // Until the hand-over these bundles belong to this run. No objects were loaded from
            // them, so they are unloaded completely, whereas NuIcerik uses Unload(false) to keep
            // loaded objects usable.
            if (!activated)
            {
                foreach (var bundle in bundles.Values)
                {
                    bundle.Unload(true);
                }
            }
        }
    }

    private static NuIcerikGuncelleme.Ayarlar ReadSettings()
    {
        var text = World.Current.Resources.LoadText(ConfigResource) ?? throw new InvalidDataException(ConfigMissing);
        NuIcerikGuncelleme.Ayarlar? settings;
        try
        {
            // The JSON text "null" also yields no settings without throwing, and a missing
            // property keeps its empty default; the check below refuses both.
            settings = JsonSerializer.Deserialize<NuIcerikGuncelleme.Ayarlar>(text);
        }
        catch (JsonException)
        {
            // Text that does not map gives no settings, which the check below refuses.
            settings = null;
        }

        if (settings is null || !SecureBase(settings.baseUrl) || string.IsNullOrEmpty(settings.publicKeyXml))
        {
            throw new InvalidDataException(AddressOrKeyInvalid);
        }

        return settings;
    }

    /// <summary>
    /// Only the verdict is used; Run builds its addresses from the configured text, not from the
    /// parsed result.
    /// </summary>
    private static bool SecureBase(string? text) =>
        HotHttpsAddress.TryParse(text, directory: false, out _);

    private static void CheckRequiredData(NuIcerikGuncelleme.Ayarlar settings, IReadOnlyList<NuIcerikDosya> files)
    {
        // A null or empty list is refused rather than treated as "nothing required", so a
        // configuration without it cannot skip the check.
        if (settings.requiredDataFiles is not { Count: > 0 } required)
        {
            throw new InvalidDataException(RequiredListMissing);
        }

        foreach (var name in required)
        {
            var path = GameDataFolder + name;
            // Path and kind must both match, with exact letter case. For the name "ITEMS.json", an
            // entry "GameData/ITEMS.json" of kind "data" passes; the same path listed as a bundle
            // does not.
            if (!files.Any(f => f.kind == NuIcerikGuncelleme.DataKind && string.Equals(f.path, path, StringComparison.Ordinal)))
            {
                throw new InvalidDataException(RequiredDataMissing + name);
            }
        }
    }

    // Every signed asset and scene must really be in the bundle the manifest names; the facade trusts that.
    private static void CheckBundles(NuIcerikManifest manifest, Dictionary<string, Bundle> bundles)
    {
        foreach (var asset in manifest.assets ?? [])
        {
            // Bundles are keyed by their file path in the manifest, so asset.bundle must equal
            // such a path; the indexer throws KeyNotFoundException for any other name.
            if (!bundles[asset.bundle].Contains(asset.asset))
            {
                throw new InvalidDataException(AssetNotInBundle + asset.resource);
            }
        }

        foreach (var scene in manifest.scenes ?? [])
        {
            // Compared with exact letter case, unlike hot adoption in NuIcerikGuncelleme, which
            // ignores case and records the bundle's own spelling.
            if (!bundles[scene.bundle].ScenePaths.Contains(scene.path, StringComparer.Ordinal))
            {
                throw new InvalidDataException(SceneNotInBundle + scene.name);
            }
        }
    }

    /// <summary>
    /// One field is enough to track the work because Run waits for each task to complete before it
    /// starts the next.
    /// </summary>
    private static Task<T> OnWorker<T>(Func<T> work)
    {
        var task = Task.Run(work);
        _worker = task;
        return task;
    }

    /// <summary>
    /// Worker side: copies the previous release's file beside <paramref name="path"/> when its size fits, and moves
    /// the copy into place only once the copy itself proved to be the signed file, so nothing unverified ever lands.
    /// </summary>
    private static bool CopyVerified(string source, string path, NuIcerikDosya file)
    {
        // The length comparison avoids copying and hashing a file that cannot match. False is no
        // error here: the caller goes on to download the file.
        var info = new FileInfo(source);
        if (!info.Exists || info.Length != file.size)
        {
            return false;
        }

        var temp = path + DownloadSuffix;
        var moved = false;
        try
        {
            File.Copy(source, temp, overwrite: true);
            if (!NuIcerikManifest.DosyaDogrula(temp, file))
            {
                return false;
            }

            // Overwriting is needed because a file that failed verification may still be at the
            // destination.
            File.Move(temp, path, overwrite: true);
            moved = true;
            return true;
        }
        finally
        {
            // Covers both a failed check and an exception, so no temporary copy stays behind;
            // after the move there is nothing to delete.
            if (!moved)
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// The float divisor keeps the fraction: 1572864 bytes give 1.5, written with the decimal
    /// separator of the player's culture.
    /// </summary>
    private static string Megabytes(long bytes) => (bytes / BytesPerMegabyte).ToString("F1", CultureInfo.CurrentCulture);
}
