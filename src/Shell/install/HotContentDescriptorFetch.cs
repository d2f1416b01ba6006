using System.Collections;
using System.Text;
using Zavo.Shell.Content;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Install;

/// <summary>
/// Brings a release's signed content descriptor into a scratch file: one answer, from the address asked for,
/// within the envelope limit, and read back as strict UTF-8.
/// </summary>
internal static class HotContentDescriptorFetch
{
    /// <summary>The signed content descriptor's name beside the code descriptor.</summary>
    public const string FileName = HotReleasePaths.ContentDescriptorName;

    /// <summary>Seconds the content descriptor's transfer may take.</summary>
    public const int TimeoutSeconds = 30;

    // Invalid bytes must fail the read, not turn into replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Downloads the descriptor beside <paramref name="releaseRoot"/> to <paramref name="path"/> through
    /// <paramref name="transport"/>, sending <paramref name="installId"/>, and hands its text to <paramref name="received"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The transfer failed, answered twice, went elsewhere or broke the limit.</exception>
    public static IEnumerator Fetch(IHotCodeDownloadTransport transport, Uri releaseRoot, string path, string? installId, Action<string> received)
    {
        var request = Transfer(releaseRoot, installId, path);
        HotCodeTransferResult? transfer = null;
        var reports = 0;
        yield return transport.Download(
            request,
            result =>
            {
                reports++;
                transfer ??= result;
            });
        if (reports > 1)
        {
            throw new InvalidDataException("Tekrarlı içerik descriptor cevabı.");
        }

        CheckTransfer(transfer, request.Uri, path);
        received(ReadText(path));
    }

    /// <summary>The transfer of the descriptor beside <paramref name="releaseRoot"/> into <paramref name="path"/>.</summary>
    public static HotCodeTransferRequest Transfer(Uri releaseRoot, string? installId, string path) =>
        new(new Uri(releaseRoot, FileName), path, HotContentDescriptor.MaxEnvelopeBytes, TimeoutSeconds) { Headers = HotInstallId.Headers(installId) };

    /// <summary>The text of a descriptor file.</summary>
    /// <exception cref="InvalidDataException">The file is not UTF-8.</exception>
    public static string ReadText(string path)
    {
        try
        {
            return StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("İmzalı içerik descriptor UTF-8 değil.", e);
        }
    }

    /// <summary>The transfer succeeded at the address asked for, and the file holds what it reported, within the limit.</summary>
    private static void CheckTransfer(HotCodeTransferResult? transfer, Uri requested, string path)
    {
        var file = new FileInfo(path);
        if (transfer is not { Succeeded: true }
            || transfer.FinalUri is null
            || !string.Equals(transfer.FinalUri.AbsoluteUri, requested.AbsoluteUri, StringComparison.Ordinal)
            || !file.Exists
            || file.Length > HotContentDescriptor.MaxEnvelopeBytes
            || file.Length != transfer.BytesWritten)
        {
            throw new InvalidDataException("İmzalı içerik descriptor aktarımı başarısız.");
        }
    }
}
