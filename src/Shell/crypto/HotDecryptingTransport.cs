using System.Collections;
using System.Security.Cryptography;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Crypto;

/// <summary>
/// A transport that hides encryption from its callers: a file the encryption context calls encrypted is
/// downloaded as an MZG1 container beside the destination, the release key is fetched, and the container is
/// decrypted into the destination over several frames; every other file passes straight through.
/// </summary>
public sealed class HotDecryptingTransport : IHotCodeDownloadTransport
{
    /// <summary>Ciphertext decrypted per frame.</summary>
    public const int StepBytes = 4194304;

    /// <summary>Suffix of the side file that holds the downloaded container.</summary>
    public const string CipherSuffix = ".enc";

    /// <summary>A routine that was to be run was missing.</summary>
    public const string MissingRoutineFailure = "Ağ taşıyıcısı işlem üretmedi.";

    /// <summary>The inner transport reported no result or more than one.</summary>
    public const string ResultCountFailure = "Şifreli yama aktarımı tek başarılı sonuç vermedi.";

    private readonly IHotCodeDownloadTransport _inner;
    private readonly HotEncryptionContext _context;

    /// <summary>Decrypts what <paramref name="context"/> calls encrypted, downloading through <paramref name="inner"/>.</summary>
    public HotDecryptingTransport(IHotCodeDownloadTransport inner, HotEncryptionContext context)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(context);
        _inner = inner;
        _context = context;
    }

    /// <summary>
    /// The transfer contract. For an encrypted file the result counts plaintext bytes and carries the inner
    /// transfer's final address; key and decryption failures are raised, and afterwards no side file remains
    /// and the destination exists only after a reported success.
    /// </summary>
    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) =>
        Run(request, completed);

    private static HotRoutineFlattener Flatten(IEnumerator? root) =>
        new(root ?? throw new InvalidDataException(MissingRoutineFailure));

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The side file lies in the caller's staging directory, which the caller removes anyway.
        }
    }

    private IEnumerator Run(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        if (!_context.TryGetEncryptedPath(request.Uri, out var releasePath))
        {
            using var plain = Flatten(_inner.Download(request, completed));
            while (plain.MoveNext())
            {
                yield return plain.Current;
            }

            yield break;
        }

        var cipherPath = request.DestinationPath + CipherSuffix;
        Mzg1Decryptor? decryptor = null;
        byte[]? key = null;
        try
        {
            var limit = request.MaximumBytes > long.MaxValue - HotMzg1.MaxOverhead
                ? long.MaxValue
                : request.MaximumBytes + HotMzg1.MaxOverhead;
            // A resumable request keeps its partial container, never plaintext: only whole containers are authentic.
            var containerRequest = request.With(cipherPath, limit, request.Progress, request.ResumePath is null ? null : request.ResumePath + CipherSuffix);
            var results = 0;
            HotCodeTransferResult? container = null;
            using (var download = Flatten(_inner.Download(containerRequest, result =>
                   {
                       results++;
                       container = result;
                   })))
            {
                while (download.MoveNext())
                {
                    yield return download.Current;
                }
            }

            if (results != 1 || !container!.Succeeded)
            {
                DeleteQuietly(cipherPath);
                completed(results != 1 ? HotCodeTransferResult.Failure(request.Uri, 0, ResultCountFailure) : container!);
                yield break;
            }

            using (var fetch = Flatten(_context.GetReleaseKey(delivered => key = delivered)))
            {
                while (fetch.MoveNext())
                {
                    yield return fetch.Current;
                }
            }

            if (key == null)
            {
                throw new HotPatchKeyException("Yama anahtarı alınamadı (ağ).");
            }

            decryptor = new Mzg1Decryptor(cipherPath, request.DestinationPath, key, releasePath!, request.MaximumBytes);
            while (!decryptor.Step(StepBytes))
            {
                yield return null;
            }

            var plainBytes = decryptor.PlainBytes;
            decryptor.Dispose();
            decryptor = null;
            DeleteQuietly(cipherPath);
            completed(HotCodeTransferResult.Success(container.FinalUri, plainBytes, container.BytesTransferred));
        }
        finally
        {
            // A decryptor that did not finish removes its partial output.
            decryptor?.Dispose();
            DeleteQuietly(cipherPath);
            if (key != null)
            {
                CryptographicOperations.ZeroMemory(key);
            }
        }
    }
}
