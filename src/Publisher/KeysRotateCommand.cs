/*
 * Moves a release line's trust document on by one version and makes the signing keys, and on
 * request the timestamp key, that the version names. Run loads the current version by walking from
 * the built-in public key, plans the output paths and refuses if one exists, then generates keys
 * in memory. TrustRotation.Next builds and signs the new version before anything touches the disk.
 * Key files are written next and the document last, so that order must stay. The private keys in
 * use are disposed at the end, on success or failure.
 */
using System.Globalization;
using System.Text;
using Zavo.Release.Building;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>zavo-publish keys rotate: the next version of a release line's trust document, with its new signing key.</summary>
public static class KeysRotateCommand
{
    public const string Usage = """
        usage: zavo-publish keys rotate --root DIR --public-key FILE --signing-key FILE[,FILE...] --out DIR [options]

        Writes the next version of the release line's trust document into the release root, as
        DIR/hot-trust/<version>/hot-trust.json, and makes its new signing key. Clients built with
        --trust-documents start from the public key built into them and follow every version in turn,
        so releases signed by the new key install on them; a key left out is no longer accepted, also
        for releases a device already holds.

        Each version must be signed by the threshold of the keys of the version before it (the current
        signing keys given here) and by every key it adds. The document is checked exactly as a client
        checks it before it is written. Sign the next releases with the new key.

          --root DIR               release root of the line (what the server serves)
          --public-key FILE        the public key built into the application (signing-public.xml from
                                   "zavo-publish keys"); the walk through the versions starts there
          --signing-key FILE,...   the private key(s) of the current version that sign this one
          --out DIR                where the new keys are written: signing-key-v<version>.pem (owner-only)
                                   and signing-public-v<version>.xml; with --new-keys N above 1 each name
                                   ends in -1, -2, ...
          --new-keys N             how many new signing keys to make (default 1; 0 with --keep-old)
          --keep-old               keep the current keys trusted beside the new ones (no removal)
          --threshold K            how many of the version's keys must sign the next version (default 1)
          --timestamp-public FILE  list this public key (XML) as the online timestamp key instead of the
                                   current version's timestamp keys
          --new-timestamp-key      make a new timestamp key: timestamp-key-v<version>.pem (owner-only, for
                                   zavo-server --timestamp-key) and timestamp-public-v<version>.xml
          --key-bits N             RSA key size of new keys (default 3072, at least 2048)
          --help                   show this text

        Nothing is overwritten: when the version's document or a key file exists, nothing is written.
        """;

    /// <summary>
    /// Options that take a value; the switches without one are in Flags. A new option must be added
    /// to the right list for the parser to know it.
    /// </summary>
    private static readonly string[] Options = ["--root", "--public-key", "--signing-key", "--out", "--new-keys", "--threshold", "--timestamp-public", "--key-bits"];

    private static readonly string[] Flags = ["--keep-old", "--new-timestamp-key"];

    /// <summary>Runs a client check, saying in English what a refusal means before the client's own words.</summary>
    private static T Refused<T>(string what, Func<T> check)
    {
        // Only InvalidDataException is reworded, with the first error kept as the inner exception;
        // others, such as a missing file, pass through unchanged.
        try
        {
            return check();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(what + " (" + e.Message + ").", e);
        }
    }

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var arguments = Arguments.Parse(args, Options, Flags);
        if (arguments.Help)
        {
            output.Write(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        // Trimmed so that a newline at the end of the file does not become part of the key string
        // that the walk starts from.
        var builtIn = File.ReadAllText(arguments.Required("--public-key"), Encoding.UTF8).Trim();
        var outDirectory = arguments.Required("--out");
        var keepOld = arguments.Flag("--keep-old");
        // The default depends on --keep-old: with it no key is made unless asked for, without it
        // one is made to take over from the old keys.
        var newCount = arguments.Int32("--new-keys", keepOld ? 0 : 1);
        var threshold = arguments.Int32("--threshold", 1);
        var bits = arguments.Int32("--key-bits", ReleaseSigningKey.DefaultKeySizeBits);
        // With no new key and the old ones dropped, the next version would list no signing key at
        // all. Zero is therefore accepted only when the current keys stay.
        if (newCount < 0 || (newCount == 0 && !keepOld))
        {
            throw new ArgumentException("--new-keys must be at least 1, or 0 together with --keep-old.");
        }

        // Both options set the next version's timestamp keys, so giving the two together leaves no
        // single answer.
        if (arguments.Flag("--new-timestamp-key") && arguments.Optional("--timestamp-public") is not null)
        {
            throw new ArgumentException("Give --timestamp-public or --new-timestamp-key, not both.");
        }

        var current = Refused("A trust document already in " + root + " is refused by clients", () => TrustRotation.Current(root, builtIn));
        // The number in the new file names and messages: when the current version is 3, this is
        // "4". It is computed once here so that names can be checked before the document exists.
        var version = (current.Version + 1).ToString(CultureInfo.InvariantCulture);
        // Builds one private and public path pair for each new key. For version 4, one key gives
        // signing-key-v4.pem, while two give signing-key-v4-1.pem and signing-key-v4-2.pem. With a
        // count of 0 the range is empty and so is the list.
        var keyFiles = Enumerable.Range(1, newCount)
            .Select(i => newCount == 1 ? $"-v{version}" : $"-v{version}-{i.ToString(CultureInfo.InvariantCulture)}")
            .Select(suffix => (Private: Path.Combine(outDirectory, "signing-key" + suffix + ".pem"), Public: Path.Combine(outDirectory, "signing-public" + suffix + ".xml")))
            .ToList();
        var timestampFiles = (Private: Path.Combine(outDirectory, $"timestamp-key-v{version}.pem"), Public: Path.Combine(outDirectory, $"timestamp-public-v{version}.xml"));
        // Collects the paths this run will write, the timestamp pair only when it was asked for,
        // so that a name clash stops the command before keys are loaded or generated.
        var planned = keyFiles.SelectMany(f => new[] { f.Private, f.Public })
            .Concat(arguments.Flag("--new-timestamp-key") ? [timestampFiles.Private, timestampFiles.Public] : [])
            .Append(TrustRotation.DocumentPath(root, current.Version + 1));
        var existing = planned.Where(File.Exists).ToList();
        if (existing.Count > 0)
        {
            throw new IOException("Refusing to overwrite: " + string.Join(", ", existing) + ".");
        }

        // Blank entries and spaces around commas are dropped, so "a.pem, b.pem," loads two keys.
        // These belong to the current version and approve the next one.
        var signers = arguments.Required("--signing-key").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(ReleaseSigningKey.LoadPrivateKey).ToList();
        // Declared outside the try so that the finally block can dispose whatever was generated
        // before a failure.
        var made = new List<ReleaseSigningKey>();
        ReleaseSigningKey? timestampKey = null;
        try
        {
            output.WriteLine($"Trust version {current.Version.ToString(CultureInfo.InvariantCulture)} lists {current.Keys.Count.ToString(CultureInfo.InvariantCulture)} signing key(s); making version {version}");
            for (var i = 0; i < newCount; i++)
            {
                made.Add(ReleaseSigningKey.Generate(bits));
            }

            // Three cases: the current timestamp keys carry over by default, --timestamp-public
            // replaces them with the one key in that file, and --new-timestamp-key replaces them
            // with a fresh one. Neither option adds to the current list.
            var timestampKeys = current.TimestampKeys;
            if (arguments.Optional("--timestamp-public") is { } timestampPublic)
            {
                timestampKeys = [File.ReadAllText(timestampPublic, Encoding.UTF8).Trim()];
            }
            else if (arguments.Flag("--new-timestamp-key"))
            {
                timestampKey = ReleaseSigningKey.Generate(bits);
                timestampKeys = [timestampKey.PublicKeyXml];
            }

            // The full signing key list of the next version, old keys first. With two current keys
            // and one new key, --keep-old gives three entries; without it the list holds just the
            // new key.
            var keys = (keepOld ? current.Keys : []).Concat(made.Select(k => k.PublicKeyXml)).ToList();
            // The new keys sign beside the current ones because a version needs the signature of
            // each key it adds as well as the threshold of the version before. A refusal here
            // leaves the disk untouched, as the keys exist only in memory.
            var (envelope, next) = Refused(
                "Clients would refuse this version; check that --signing-key holds enough keys of the current version",
                () => TrustRotation.Next(current, keys, threshold, timestampKeys, [.. signers, .. made]));

            // The keys are on disk before the document that names them is served: a failure in between leaves unused keys, never a line nobody can sign for.
            Directory.CreateDirectory(outDirectory);
            // made and keyFiles both have newCount entries in the same order, so index i pairs a
            // key with its planned paths.
            for (var i = 0; i < made.Count; i++)
            {
                made[i].SavePrivateKey(keyFiles[i].Private);
                PrivateFile.WriteNewPublic(keyFiles[i].Public, Encoding.UTF8.GetBytes(made[i].PublicKeyXml));
                output.WriteLine("Wrote " + keyFiles[i].Private + " and " + keyFiles[i].Public);
            }

            if (timestampKey is not null)
            {
                timestampKey.SavePrivateKey(timestampFiles.Private);
                PrivateFile.WriteNewPublic(timestampFiles.Public, Encoding.UTF8.GetBytes(timestampKey.PublicKeyXml));
                output.WriteLine("Wrote " + timestampFiles.Private + " and " + timestampFiles.Public);
            }

            // The step that puts the new version into the release root. The envelope written is
            // the one Next returned above, not a second signing.
            TrustRotation.Write(root, next.Version, envelope);
            output.WriteLine($"Wrote {TrustRotation.DocumentPath(root, next.Version)}: {next.Keys.Count.ToString(CultureInfo.InvariantCulture)} signing key(s), threshold {next.Threshold.ToString(CultureInfo.InvariantCulture)}, {next.TimestampKeys.Count.ToString(CultureInfo.InvariantCulture)} timestamp key(s)");
            return 0;
        }
        finally
        {
            // Covers the loaded signers and the generated keys alike; made may hold fewer than
            // newCount keys if generation threw partway.
            foreach (var key in signers.Concat(made))
            {
                key.Dispose();
            }

            timestampKey?.Dispose();
        }
    }
}
