/*
 * Turns an offline check of a release root into a list of plain findings instead of an exception
 * at the first refusal. Verify runs in stages that share one findings list: code envelope, key id,
 * content envelope, then the files. It stops early when the code envelope is refused or when the
 * platform or encryption key leaves nothing reliable to check against. Plain releases go straight
 * to CheckFiles; encrypted ones are first decrypted into a temporary tree, which then passes
 * through the same CheckFiles. Refusal rewords the client's messages, and SequenceServedBy is a
 * separate, unsigned look at what a root serves.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zavo.Release.Crypto;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;

namespace Zavo.Release.Building;

/// <summary>
/// Checks a release root offline the way a client does, with the client's own verification code: the code
/// envelope, the assembly, the content envelope and its binding to the code, and every content file
/// (decrypted first when the release is encrypted and a master secret is given).
/// </summary>
public static class ReleaseVerifier
{
    // Plain words for the client's refusals that a publisher meets most; others are shown as the client says them.
    private static readonly (string ClientMessage, string Plain)[] Explanations =
    [
        ("Hot kod descriptor zarfı geçersiz.", "the file is empty or larger than the client reads"),
        ("Hot kod imza zarfı eksik.", "the envelope lacks its payload or signature"),
        ("Hot kod descriptor imzası doğrulanamadı.", "its signature does not verify with this public key (signed with another key, or altered)"),
        ("Hot kod descriptor JSON geçersiz.", "the signed payload is not valid JSON"),
        ("Hot kod ABI/platform/Vemo sözleşmesi uyuşmuyor.", "it was built for another client line (ABI, platform, engine version or contract)"),
        ("İçerik imza zarfı veya açık anahtarı geçersiz.", "the file is empty or larger than the client reads"),
        ("İçerik imza zarfı eksik.", "the envelope lacks its payload or signature"),
        ("İçerik RSA imzası doğrulanamadı.", "its signature does not verify with this public key (signed with another key, or altered)"),
        ("İçerik imzalı kod adayıyla aynı release kimliğine bağlı değil.", "it is bound to another code release than the one in hot-code.json"),
        ("İçerik dosyası yok: ", "a content file is missing"),
        ("İçerik dosya boyutu uyuşmuyor: ", "a content file's size differs from its signed size"),
        ("İçerik dosya hash'i uyuşmuyor: ", "a content file's bytes differ from its signed SHA-256 (damaged or replaced)"),
        ("Yama dosyası biçimi geçersiz.", "the encrypted file's size is impossible for an MZG1 container"),
        ("Yama dosyası şifreli biçimde değil.", "the file is not an MZG1 container"),
        ("Yama dosyası bütünlük doğrulaması başarısız.", "the encrypted file was altered, or encrypted under another key or path"),
        ("Yama dosyası boyut sınırını aştı.", "the decrypted file is larger than its signed size"),
    ];

    /// <summary>
    /// Verifies <paramref name="root"/> against <paramref name="publicKeyXml"/>. Without a
    /// <paramref name="line"/> the release is checked for the client line its code descriptor names.
    /// <paramref name="bytesChecked"/> is told of each content file's bytes once they are checked, from several threads.
    /// </summary>
    public static ReleaseVerification Verify(string root, string publicKeyXml, ClientLine? line = null, byte[]? masterSecret = null, Action<long>? bytesChecked = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentException.ThrowIfNullOrEmpty(publicKeyXml);
        var findings = new List<string>();
        // ReadEnvelope adds its own finding before it returns null, so the caller only has to
        // stop. Sequence 0 then stands for "not known".
        var codeJson = ReadEnvelope(root, ReleaseLayout.CodeEnvelope, HotModuleLoader.MaxEnvelopeBytes, findings);
        if (codeJson is null)
        {
            return new ReleaseVerification(0, null, findings);
        }

        // A given line makes this a check for that client. Without one, the descriptor supplies
        // the values it is then compared with, so a mismatch of line cannot show up here.
        var environment = line?.Environment ?? EnvironmentNamedBy(codeJson);
        HotCodeDescriptor code;
        try
        {
            code = HotModuleLoader.VerifySignedDescriptor(codeJson, publicKeyXml, environment).Descriptor;
        }
        catch (InvalidDataException ex)
        {
            findings.Add(Refusal(ReleaseLayout.CodeEnvelope, ex));
            return new ReleaseVerification(0, null, findings);
        }

        // Needed because, without a given line, the environment repeats the descriptor's own
        // platform and the client's check agrees with any name. The comparison is ordinal, so
        // letter case counts.
        if (!ClientLine.KnownPlatforms.Contains(code.Platform, StringComparer.Ordinal))
        {
            findings.Add($"{ReleaseLayout.CodeEnvelope}: the release is for the platform '{code.Platform}', which no client runs under ({string.Join(", ", ClientLine.KnownPlatforms)}).");
        }

        var keyId = KeyIdOf(code, masterSecret, findings);
        // Stopping here keeps two later assumptions true: a null key id means a plain release, and
        // a non-null one comes with a master secret. The price is that an unknown platform or a
        // bad key id hides problems in the content and files until it is resolved.
        if (findings.Count > 0)
        {
            return new ReleaseVerification(code.Sequence, keyId, findings);
        }

        // Ties the content check to the code descriptor just verified, so content signed with the
        // right key but for another release is still refused.
        var candidate = new HotCodeStagedCandidate(codeJson, Path.GetFullPath(root), code);
        HotVerifiedContent? content = null;
        var contentJson = ReadEnvelope(root, ReleaseLayout.ContentEnvelope, HotContentDescriptor.MaxEnvelopeBytes, findings);
        if (contentJson is not null)
        {
            try
            {
                content = HotContentDescriptor.Verify(contentJson, candidate, publicKeyXml, environment);
            }
            catch (InvalidDataException ex)
            {
                // A refused content envelope leaves content null and does not end the run: the
                // assembly is still checked, so one pass can report both problems.
                findings.Add(Refusal(ReleaseLayout.ContentEnvelope, ex));
            }
        }

        if (keyId is null)
        {
            CheckFiles(root, code, content, findings, bytesChecked);
        }
        else
        {
            CheckEncryptedFiles(root, code, content, masterSecret!, keyId, findings, bytesChecked);
        }

        return new ReleaseVerification(code.Sequence, keyId, findings);
    }

    /// <summary>
    /// Decrypts the assembly and every content file into a private folder, then checks the
    /// plaintext there, since the signed sizes and hashes describe the decrypted bytes. When any
    /// file fails to decrypt, the plaintext checks are skipped and bytesChecked is not called at
    /// all.
    /// </summary>
    private static void CheckEncryptedFiles(string root, HotCodeDescriptor code, HotVerifiedContent? content, byte[] masterSecret, string keyId, List<string> findings, Action<long>? bytesChecked)
    {
        // The random name keeps verifications running at the same time apart. The folder is
        // created only when Decrypt places its first file, which is why the cleanup tests whether
        // it exists.
        var plain = Path.Combine(Path.GetTempPath(), "zavo-verify-" + Guid.NewGuid().ToString("N"));
        var releaseKey = ReleaseKeyDerivation.Derive(masterSecret, keyId);
        try
        {
            var decrypted = Decrypt(root, plain, code.AssemblyPath!, code.Size, releaseKey, findings);
            foreach (var file in content?.Files ?? [])
            {
                // The &= operator does not short-circuit, so decryption goes on after a failure
                // and each bad file gets its own finding. With && the first failure would hide the
                // rest.
                decrypted &= Decrypt(root, plain, file.Path, file.Size, releaseKey, findings);
            }

            // A file that did not decrypt has its finding already; the plaintext checks would only repeat it as missing.
            if (decrypted)
            {
                CheckFiles(plain, code, content, findings, bytesChecked);
            }
        }
        finally
        {
            // The derived key is wiped and the plaintext tree deleted however the check ends,
            // exceptions included. The master secret belongs to the caller and is left as it is.
            CryptographicOperations.ZeroMemory(releaseKey);
            if (Directory.Exists(plain))
            {
                Directory.Delete(plain, recursive: true);
            }
        }
    }

    /// <summary>
    /// Returns false only after adding a finding, which lets the caller skip the plaintext checks
    /// without losing the reason.
    /// </summary>
    private static bool Decrypt(string root, string plainRoot, string path, long size, byte[] releaseKey, List<string> findings)
    {
        var cipher = ReleaseFile.FullPath(root, path);
        if (!File.Exists(cipher))
        {
            findings.Add($"{path}: the file is missing.");
            return false;
        }

        var target = ReleaseFile.FullPath(plainRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        try
        {
            // The release path goes in beside the key because a file encrypted for another path
            // must fail, even under the same key. The signed size caps the output.
            using var decryptor = new Mzg1Decryptor(cipher, target, releaseKey, path, size);
            // The decryptor works in steps; the loop repeats until Step returns true, and a bad
            // file leaves it by exception.
            while (!decryptor.Step(long.MaxValue))
            {
            }

            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            findings.Add(Refusal(path, ex));
            return false;
        }
    }

    /// <summary>
    /// The root here is either the release root or the folder of decrypted files, so both kinds of
    /// release get identical checks. Content is null when its envelope was missing or refused, and
    /// then only the assembly is checked.
    /// </summary>
    private static void CheckFiles(string root, HotCodeDescriptor code, HotVerifiedContent? content, List<string> findings, Action<long>? bytesChecked)
    {
        CheckAssembly(ReleaseFile.FullPath(root, code.AssemblyPath!), code, findings);
        if (content is null)
        {
            return;
        }

        // Each file is checked on its own, so every missing or damaged file is named, not only the first; the
        // files are hashed side by side and their findings kept in descriptor order.
        var perFile = new List<string>[content.Files.Count];
        // Each index writes to its own list, because List is not safe for concurrent adds and the
        // shared findings must not be touched from these threads.
        SideBySide.For(perFile.Length, i =>
        {
            perFile[i] = [];
            CheckContentFile(root, content.Files[i], perFile[i]);
            // Reports the signed size even when the file is missing or damaged, so the reported
            // bytes still add up to the descriptor's total.
            bytesChecked?.Invoke(content.Files[i].Size);
        });
        foreach (var fileFindings in perFile)
        {
            findings.AddRange(fileFindings);
        }

        foreach (var file in content.Files)
        {
            if (PlayerFileNames.ReservedProblem(file.Path) is { } reserved)
            {
                findings.Add($"{file.Path}: {reserved}.");
            }
        }

        // Two paths that differ on the publisher's disk can overwrite each other on a player's
        // device, for example "Data/a.json" and "data/a.json" where case is ignored.
        foreach (var group in PlayerFileNames.Collisions(content.Files.Select(f => f.Path)))
        {
            findings.Add($"{string.Join(" and ", group)}: these names are one file on devices that ignore letter case or normalise Unicode (NFC/NFD).");
        }
    }

    private static void CheckContentFile(string root, HotVerifiedContent.FileEntry file, List<string> findings)
    {
        var full = ReleaseFile.FullPath(root, file.Path);
        if (!File.Exists(full))
        {
            findings.Add($"{file.Path}: a content file is missing.");
            return;
        }

        // A buffer size of 1 turns off FileStream's own buffering.
        using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            // Comparing lengths first avoids hashing a file that is already known to be wrong, and
            // gives a more telling finding.
            if (stream.Length != file.Size)
            {
                findings.Add(string.Create(CultureInfo.InvariantCulture, $"{file.Path}: a content file's size differs from its signed size ({stream.Length} bytes; the content descriptor signs {file.Size})."));
                return;
            }

            if (!string.Equals(ReleaseFile.Sha256Of(stream), file.Sha256, StringComparison.Ordinal))
            {
                findings.Add($"{file.Path}: a content file's bytes differ from its signed SHA-256 (damaged or replaced).");
                return;
            }
        }

        // Runs only once size and hash match, so a finding here means the file was signed in this
        // state. The stream above is closed by then, and the check opens the file again by path.
        if (string.Equals(file.Kind, HotContentDescriptor.DataKind, StringComparison.Ordinal) && DataFileCheck.Problem(full) is { } json)
        {
            findings.Add($"{file.Path}: {json}; the game cannot read it.");
        }
    }

    private static void CheckAssembly(string path, HotCodeDescriptor code, List<string> findings)
    {
        var subject = code.AssemblyPath;
        if (!File.Exists(path))
        {
            findings.Add($"{subject}: the assembly is missing.");
            return;
        }

        var length = new FileInfo(path).Length;
        if (length != code.Size)
        {
            findings.Add($"{subject}: the assembly is {length} bytes; the code descriptor signs {code.Size}.");
            return;
        }

        // The whole image is loaded, but only after its length has matched the signed size.
        var image = File.ReadAllBytes(path);
        if (!string.Equals(HotModuleLoader.Sha256(image), code.Sha256, StringComparison.Ordinal))
        {
            findings.Add($"{subject}: the assembly's bytes differ from the signed SHA-256 (damaged or replaced).");
        }
        else if (!IdentityMatches(image, code))
        {
            findings.Add($"{subject}: the assembly's name or module version identifier differs from the code descriptor.");
        }
    }

    /// <summary>
    /// An image whose metadata cannot be read counts as a mismatch rather than ending the
    /// verification. The "D" format gives lower-case hex with hyphens and the comparison is
    /// ordinal, so the descriptor must use that exact spelling.
    /// </summary>
    private static bool IdentityMatches(byte[] image, HotCodeDescriptor code)
    {
        try
        {
            return string.Equals(PeMetadataMvidReader.Read(image).ToString("D"), code.Mvid, StringComparison.Ordinal)
                && string.Equals(CodeReleaseBuilder.AssemblyNameOf(image), code.AssemblyName, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Null means either "not encrypted" or "unknown scheme"; only the second adds a finding, and
    /// Verify relies on that to tell them apart.
    /// </summary>
    private static string? KeyIdOf(HotCodeDescriptor code, byte[]? masterSecret, List<string> findings)
    {
        var scheme = code.Encryption?.Scheme;
        if (string.IsNullOrEmpty(scheme))
        {
            return null;
        }

        if (!string.Equals(scheme, HotMzg1.Scheme, StringComparison.Ordinal))
        {
            findings.Add($"{ReleaseLayout.CodeEnvelope}: the encryption scheme '{scheme}' is not one the client can decrypt.");
            return null;
        }

        var keyId = code.Encryption!.KeyId;
        try
        {
            // The key id must be the one derived from the signed sequence and platform. KeyIdFor
            // can reject those values with an ArgumentException, which becomes a finding below.
            if (!string.Equals(keyId, ReleaseBuilder.KeyIdFor(code.Sequence, code.Platform ?? string.Empty), StringComparison.Ordinal))
            {
                findings.Add($"{ReleaseLayout.CodeEnvelope}: the key id '{keyId}' is not the release's sequence and platform; the client refuses it.");
            }
        }
        catch (ArgumentException ex)
        {
            findings.Add($"{ReleaseLayout.CodeEnvelope}: {ex.Message}");
        }

        // This finding makes Verify stop before it reaches the code that needs the secret.
        if (masterSecret is null)
        {
            findings.Add($"The release is encrypted under key id '{keyId}'; give the master secret to check its files.");
        }

        return keyId;
    }

    private static string? ReadEnvelope(string root, string name, int maxBytes, List<string> findings)
    {
        var path = Path.Combine(root, name);
        if (!File.Exists(path))
        {
            findings.Add($"{name}: the file is missing, so the root serves no complete release.");
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        if (bytes.Length > maxBytes)
        {
            findings.Add($"{name}: the file is {bytes.Length} bytes; the client reads at most {maxBytes}.");
            return null;
        }

        try
        {
            // Strict decoding makes invalid bytes throw instead of turning into replacement
            // characters, which would surface later as a misleading JSON or signature error. The
            // decoder's exception derives from ArgumentException.
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            findings.Add($"{name}: the file is not UTF-8 text.");
            return null;
        }
    }

    /// <summary>
    /// The sequence of the release <paramref name="root"/> serves now, read from its code descriptor without
    /// checking the signature, or none when the root holds no readable descriptor.
    /// </summary>
    public static long? SequenceServedBy(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var path = Path.Combine(root, ReleaseLayout.CodeEnvelope);
        // Null covers both a missing descriptor and one that cannot be read. With no signature
        // check behind it, the number tells what the root claims, not what a client would accept.
        return File.Exists(path) ? ServedRelease.Read(path)?.Sequence : null;
    }

    // The client checks the release against its own line; offline, the line the descriptor names stands in for it.
    // A payload too damaged to name one gets a line it cannot match, so the client's check reports the real fault.
    private static HotCodeEnvironment EnvironmentNamedBy(string codeJson) =>
        ServedRelease.Descriptor(codeJson) is { } code
            ? new HotCodeEnvironment(code.ClientAbi, code.Platform!, code.Vemo!, code.ContractVersion, 0)
            : new HotCodeEnvironment(int.MaxValue, "?", "?", int.MaxValue, 0);

    /// <summary>
    /// Matches by prefix, and the first entry that fits wins. A message "İçerik dosyası yok:
    /// a.json" for subject S becomes "S: a content file is missing (a.json).", followed by the
    /// client's own words.
    /// </summary>
    private static string Refusal(string subject, Exception ex)
    {
        foreach (var (clientMessage, plain) in Explanations)
        {
            if (ex.Message.StartsWith(clientMessage, StringComparison.Ordinal))
            {
                // Only entries ending in ": " carry a file name after the prefix; for the others,
                // any extra text shows only in the quoted message.
                var file = ex.Message.Length > clientMessage.Length && clientMessage.EndsWith(": ", StringComparison.Ordinal)
                    ? " (" + ex.Message[clientMessage.Length..] + ")"
                    : string.Empty;
                return $"{subject}: {plain}{file}. The client says: \"{ex.Message}\"";
            }
        }

        return $"{subject}: the client refuses it: \"{ex.Message}\"";
    }
}
