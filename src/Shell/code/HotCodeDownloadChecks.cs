using System.Text;
using Zavo.Shell.Shared;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Code;

/// <summary>The address, transfer and file checks of a code download; none of them trusts the server.</summary>
internal static class HotCodeDownloadChecks
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Same scheme, host and port as the root, and a path that starts with the root's path.</summary>
    public static bool IsBelowRoot(Uri address, Uri root) =>
        string.Equals(address.Scheme, root.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(address.IdnHost, root.IdnHost, StringComparison.OrdinalIgnoreCase)
        && address.Port == root.Port
        && address.AbsolutePath.StartsWith(root.AbsolutePath, StringComparison.Ordinal);

    /// <summary>The transfer succeeded at the address asked for, and the file holds what it reported, within the limit.</summary>
    public static void CheckTransfer(HotCodeTransferResult? result, Uri expected, string path, long limit, long? exactSize)
    {
        if (result is not { Succeeded: true })
        {
            throw new IOException(string.IsNullOrEmpty(result?.Error) ? "Hot kod ağ aktarımı tamamlanamadı." : result.Error);
        }

        if (result.FinalUri == null || !string.Equals(result.FinalUri.AbsoluteUri, expected.AbsoluteUri, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Hot kod ağ yönlendirmesi reddedildi.");
        }

        if (result.BytesWritten < 1 || result.BytesWritten > limit)
        {
            throw new InvalidDataException(HttpHotCodeTransport.SizeLimitFailure);
        }

        var file = new FileInfo(path);
        if (!file.Exists || file.Length != result.BytesWritten || file.Length > limit || (exactSize is { } exact && file.Length != exact))
        {
            throw new InvalidDataException("Hot kod indirilen dosya boyutu geçersiz.");
        }
    }

    /// <summary>The whole file, 1 to <paramref name="limit"/> bytes, decoded as UTF-8 that refuses invalid sequences.</summary>
    public static string ReadStrictUtf8(string path, int limit)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var length = stream.Length;
            if (length < 1 || length > limit)
            {
                throw new InvalidDataException("Hot kod descriptor dosya boyutu geçersiz.");
            }

            bytes = new byte[length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or EndOfStreamException)
        {
            throw new InvalidDataException("Hot kod descriptor dosya boyutu geçersiz.", e);
        }

        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("Hot kod descriptor UTF-8 değil.", e);
        }
    }

    /// <summary>The assembly file has the descriptor's size and SHA-256, hashed as a stream.</summary>
    public static void CheckAssemblyFile(string path, HotCodeDescriptor descriptor)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != descriptor.Size)
        {
            throw new InvalidDataException("Hot assembly boyutu descriptor ile uyuşmuyor.");
        }

        if (!HotContentHasher.HashFile(path, descriptor.Size, readAhead: true, null, CancellationToken.None).Matches(descriptor.Size, descriptor.Sha256))
        {
            throw new InvalidDataException("Hot assembly SHA-256 doğrulaması başarısız.");
        }
    }
}
