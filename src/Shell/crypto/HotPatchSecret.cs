using System.Security.Cryptography;
using System.Text;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Crypto;

/// <summary>
/// The 32-byte client secret shared with the key service, provisioned by the build or the device as a key file
/// handed to the launcher. Never part of the source; none when it is not provisioned. The secret itself is never
/// logged or written.
/// </summary>
public static class HotPatchSecret
{
    private const string LogPrefix = "[RodUvizuvav] ";
    private const int MaxFileBytes = 1024;

    /// <summary>The secret when nothing provisions one: always none.</summary>
    public static byte[]? Get() => null;

    /// <summary>
    /// The secret's source for a launcher: the key file at <paramref name="keyFile"/>, read afresh at each call so
    /// the secret is never kept in memory, or <see cref="Get"/> when no file is given.
    /// </summary>
    internal static Func<byte[]?> Source(string? keyFile) =>
        string.IsNullOrWhiteSpace(keyFile) ? Get : () => ReadKeyFile(keyFile);

    /// <summary>The secret in the key file at <paramref name="path"/>, or none (with one log line saying why).</summary>
    internal static byte[]? ReadKeyFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);

            // Asked of the open handle, so the file judged is the file read.
            // Any right of the group or of others is refused: one who may write the file may swap the secret.
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(stream.SafeFileHandle) & HotPrivateFiles.GroupOrOther) != 0)
            {
                Log.Error($"{LogPrefix}İstemci gizli anahtar dosyasında grup ya da diğer kullanıcılara izin var, kullanılmadı (izinleri 600 olmalı): {path}");
                return null;
            }

            if (stream.Length > MaxFileBytes)
            {
                Log.Error($"{LogPrefix}İstemci gizli anahtar dosyası çok büyük, kullanılmadı: {path}");
                return null;
            }

            var content = new byte[stream.Length];
            stream.ReadExactly(content);
            try
            {
                var secret = Decode(content);
                if (secret == null)
                {
                    Log.Error($"{LogPrefix}İstemci gizli anahtar dosyası 32 baytlık bir anahtar içermiyor, kullanılmadı: {path}");
                }

                return secret;
            }
            finally
            {
                CryptographicOperations.ZeroMemory(content);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{LogPrefix}İstemci gizli anahtar dosyası okunamadı: {path}: {e.Message}");
            return null;
        }
    }

    private static byte[]? Decode(byte[] content)
    {
        if (content.Length == HotMzg1.KeyLength)
        {
            return (byte[])content.Clone();
        }

        var text = Encoding.ASCII.GetString(content).Trim();
        byte[] decoded;
        try
        {
            decoded = text.Length == 2 * HotMzg1.KeyLength ? Convert.FromHexString(text) : Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }

        if (decoded.Length == HotMzg1.KeyLength)
        {
            return decoded;
        }

        CryptographicOperations.ZeroMemory(decoded);
        return null;
    }
}
