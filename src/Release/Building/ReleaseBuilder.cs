using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zavo.Release.Crypto;
using Zavo.Release.Signing;
using Zavo.Shell.Crypto;

namespace Zavo.Release.Building;

/// <summary>Builds one code and content release into a directory: files, optional MZG1 encryption, then the two signed envelopes.</summary>
public sealed class ReleaseBuilder
{
    private readonly IReleaseContent _content;

    public ReleaseBuilder(CodeReleaseBuilder code)
        : this(code, new ContentReleaseBuilder())
    {
    }

    /// <summary>A release of <paramref name="code"/> with <paramref name="content"/>, e.g. a kept release's.</summary>
    public ReleaseBuilder(CodeReleaseBuilder code, IReleaseContent content)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(content);
        Code = code;
        _content = content;
    }

    public CodeReleaseBuilder Code { get; }

    /// <summary>The content being built up, for a release made from new content.</summary>
    /// <exception cref="InvalidOperationException">The release carries other content.</exception>
    public ContentReleaseBuilder Content =>
        _content as ContentReleaseBuilder ?? throw new InvalidOperationException("This release carries content that is already complete.");

    /// <summary>Receives one line per step, for progress output.</summary>
    public Action<string>? Progress { get; set; }

    /// <summary>Compressed copies and deltas to write beside the content files, with their index; none by default.</summary>
    public TransferCopies? Transfer { get; set; }

    /// <summary>The key id of a release: its sequence and the lower-cased platform code ("42-android").</summary>
    /// <exception cref="ArgumentException">The platform's release line cannot be encrypted.</exception>
    public static string KeyIdFor(long sequence, string platform)
    {
        ArgumentException.ThrowIfNullOrEmpty(platform);
        var code = platform.ToLowerInvariant();
        if (!ReleaseLayout.EncryptedPlatformCodes.Contains(code, StringComparer.Ordinal))
        {
            throw new ArgumentException(
                $"Only the {string.Join(" and ", ReleaseLayout.EncryptedPlatformCodes)} release lines can be encrypted, not '{platform}'.",
                nameof(platform));
        }

        return HotKeyRequest.KeyIdOf(sequence, code);
    }

    /// <summary>
    /// Writes the release into <paramref name="directory"/>, which must not exist or be empty. With a
    /// <paramref name="masterSecret"/> every file but the two envelopes becomes an MZG1 container under the
    /// release key derived from it and the key id. The envelopes are written last, so a directory holding
    /// "hot-code.json" is complete.
    /// </summary>
    public StagedRelease Build(string directory, ReleaseSigningKey signingKey, byte[]? masterSecret = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(signingKey);
        if (Directory.Exists(directory) && Directory.EnumerateFileSystemEntries(directory).Any())
        {
            throw new IOException($"{directory} is not empty; a release is built into a new directory.");
        }

        var keyId = masterSecret is null ? null : KeyIdFor(Code.Sequence, Code.Line.Platform);
        Directory.CreateDirectory(directory);
        Report($"Writing {Code.AssemblyPath}");
        var codePayload = Code.WriteTo(directory, keyId);
        var content = HotContentDescriptorBuilder.ForCodePayload(codePayload);
        var contentFiles = _content.WriteTo(directory, content);
        Report(string.Create(CultureInfo.InvariantCulture, $"Wrote {contentFiles.Count} content files"));
        IReadOnlyList<string> transfer = Transfer?.Write(directory, contentFiles) ?? [];
        if (Transfer?.WriteIndex(directory, Convert.ToHexStringLower(SHA256.HashData(content.ToPayloadBytes()))) is { } index)
        {
            transfer = [.. transfer, index];
        }

        IReadOnlyList<string> files = [Code.AssemblyPath, .. contentFiles, .. transfer];
        if (keyId is not null)
        {
            Encrypt(directory, files, masterSecret!, keyId);
        }

        Report("Signing " + ReleaseLayout.ContentEnvelope + " and " + ReleaseLayout.CodeEnvelope);
        ReleaseFile.WriteNew(directory, ReleaseLayout.ContentEnvelope, Encoding.UTF8.GetBytes(content.Sign(signingKey)));
        ReleaseFile.WriteNew(directory, ReleaseLayout.CodeEnvelope, Encoding.UTF8.GetBytes(ReleaseEnvelope.Sign(signingKey, codePayload)));
        return new StagedRelease(directory, Code.Sequence, keyId, files);
    }

    private void Encrypt(string directory, IReadOnlyList<string> files, byte[] masterSecret, string keyId)
    {
        var releaseKey = ReleaseKeyDerivation.Derive(masterSecret, keyId);
        try
        {
            foreach (var path in files)
            {
                // A client reads a file at a plain path as it is, so it could never decrypt one written there.
                if (HotEncryptionContext.IsPlainReleasePath(path))
                {
                    throw new InvalidDataException($"{path} lies where a client expects a plain signed envelope; it cannot be an encrypted release file.");
                }

                Report($"Encrypting {path}");
                var full = ReleaseFile.FullPath(directory, path);
                Mzg1FileEncryptor.Encrypt(full, full, releaseKey, path);
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(releaseKey);
        }
    }

    private void Report(string line) => Progress?.Invoke(line);
}
