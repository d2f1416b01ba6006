using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Ui;

public sealed partial class NuUpdaterDuyuru
{
    /// <summary>
    /// One media download: into a temporary file beside the cache, refused past the declared size
    /// or the type's limit, checked on a worker task, then moved over the cached name. The
    /// temporary file never outlives the attempt, also when the routine is stopped midway.
    /// </summary>
    private sealed class Indirme(string temporary, string cached, Medya media)
    {
        public bool Basarili { get; private set; }

        public IEnumerator Calistir(Uri address)
        {
            try
            {
                if (Alici(temporary, Math.Min(media.size, Limit(media.type))) is not { } handler)
                {
                    yield break;
                }

                bool received;
                using (handler)
                using (var call = Http.Get(address, MediaTimeoutSeconds, handler))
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

                var check = Task.Run(() => DosyaDogrula(temporary, media.size, media.sha256));
                yield return Bekle(check);
                if (!check.Result)
                {
                    yield break;
                }

                Yerlestir();
            }
            finally
            {
                if (!Basarili)
                {
                    Sil(temporary);
                }
            }
        }

        // Renamed over the old file in one step, so a valid cached copy is never lost on the way.
        private void Yerlestir()
        {
            try
            {
                File.Move(temporary, cached, overwrite: true);
                Basarili = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The attempt ends; the temporary file goes in the caller's clean-up.
            }
        }

        private static HttpHotCodeTransport.BoundedFileDownloadHandler? Alici(string path, long maximumBytes)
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
}
