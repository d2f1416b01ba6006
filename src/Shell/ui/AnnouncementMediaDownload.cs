using System.Collections;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Ui;

/// <summary>
/// One announcement media download: into a temporary file beside the cache, refused past the declared size or
/// the type's limit, checked on a worker task, then moved over the cached name. The temporary file never
/// outlives the attempt, also when the routine is stopped midway.
/// </summary>
internal sealed class AnnouncementMediaDownload(string temporary, string cached, NuUpdaterDuyuru.Medya media)
{
    /// <summary>The verified file is in place under its cached name.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Fetches <paramref name="address"/> through <paramref name="http"/>, one step per frame.</summary>
    public IEnumerator Run(IHotHttp http, Uri address)
    {
        try
        {
            if (Receiver(temporary, Math.Min(media.size, NuUpdaterDuyuru.Limit(media.type))) is not { } handler)
            {
                yield break;
            }

            bool received;
            using (handler)
            using (var call = http.Get(address, NuUpdaterDuyuru.MediaTimeoutSeconds, handler))
            {
                // The handler refuses the chunk that would go past the limit, which fails the call.
                while (!call.IsDone)
                {
                    yield return null;
                }

                received = call.Succeeded && !handler.TooLarge && handler.WriteError == null;
            }

            if (!received)
            {
                yield break;
            }

            var check = Task.Run(() => NuUpdaterDuyuru.DosyaDogrula(temporary, media.size, media.sha256));
            yield return NuUpdaterDuyuru.WaitFor(check);
            if (!check.Result)
            {
                yield break;
            }

            Place();
        }
        finally
        {
            if (!Succeeded)
            {
                NuUpdaterDuyuru.Sil(temporary);
            }
        }
    }

    // Renamed over the old file in one step, so a valid cached copy is never lost on the way.
    private void Place()
    {
        try
        {
            File.Move(temporary, cached, overwrite: true);
            Succeeded = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The attempt ends; the temporary file goes in the caller's clean-up.
        }
    }

    private static HttpHotCodeTransport.BoundedFileDownloadHandler? Receiver(string path, long maximumBytes)
    {
        try
        {
            return new HttpHotCodeTransport.BoundedFileDownloadHandler(path, maximumBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
