/*
 * Makes the starting keys and secrets of a release line in one run: an RSA signing key pair, two
 * random secrets, and a development CA with a server certificate. Run hands a leading "rotate"
 * argument to KeysRotateCommand; otherwise it parses the options, checks that none of the target
 * names is taken, and only then generates and writes. Private material goes through SavePrivateKey
 * or PrivateFile.WriteNew, public material through PrivateFile.WriteNewPublic. The check and the
 * writes share the file name constants, so both work on the same paths.
 */
using System.Security.Cryptography;
using System.Text;
using Zavo.Release.Building;
using Zavo.Release.Crypto;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>zavo-publish keys: everything a release line needs once, written owner-only where secret.</summary>
public static class KeysCommand
{
    public const string SigningKeyFile = "signing-key.pem";
    public const string PublicKeyFile = "signing-public.xml";
    public const string ClientSecretFile = "client.secret";
    public const string MasterSecretFile = "master.secret";
    public const string CaFile = "ca.pem";
    public const string ServerCertificateFile = "server.pem";
    public const string ServerKeyFile = "server-key.pem";

    public const string Usage = """
        usage: zavo-publish keys --out DIR [--key-bits N]
               zavo-publish keys rotate --help   (the next trust document and its new signing key)

        Makes the keys and secrets of a release line, each in its own file in DIR:

          signing-key.pem      RSA private key that signs hot-code.json and hot-content.json (owner-only)
          signing-public.xml   its public half in the XML key-value form, for the launcher configuration
          client.secret        32 raw bytes the client signs key requests with (owner-only)
          master.secret        32 raw bytes every release key is derived from (owner-only)
          ca.pem               a development certificate authority for clients to trust
          server.pem           a server certificate from it for localhost, 127.0.0.1 and ::1
          server-key.pem       the server certificate's private key (owner-only)

          --out DIR            directory to write to (created when missing)
          --key-bits N         RSA key size (default 3072, at least 2048)
          --help               show this text

        Nothing is overwritten: when any of these files exists, nothing is written.
        """;

    /// <summary>
    /// Drives both the check for existing files and the closing message. A new output has to be
    /// listed here too, or a run could write some files and only then meet the one already there.
    /// </summary>
    private static readonly string[] Files = [SigningKeyFile, PublicKeyFile, ClientSecretFile, MasterSecretFile, CaFile, ServerCertificateFile, ServerKeyFile];

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(args);
        // Tested before parsing because the parser below is given only --out and --key-bits; the
        // word itself is dropped, so the subcommand sees just its own options.
        if (args.Count > 0 && args[0] == "rotate")
        {
            return KeysRotateCommand.Run([.. args.Skip(1)], output);
        }

        var arguments = Arguments.Parse(args, ["--out", "--key-bits"], []);
        if (arguments.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        var directory = arguments.Required("--out");
        var bits = arguments.Int32("--key-bits", ReleaseSigningKey.DefaultKeySizeBits);
        // A directory with one of these names counts as taken as well, since no file could be
        // created in its place.
        var existing = Files.Select(f => Path.Combine(directory, f)).Where(p => File.Exists(p) || Directory.Exists(p)).ToList();
        if (existing.Count > 0)
        {
            throw new IOException("Refusing to overwrite existing keys: " + string.Join(", ", existing) + ". Move them away or choose another --out.");
        }

        Directory.CreateDirectory(directory);
        output.WriteLine($"Generating a {bits}-bit signing key");
        using (var key = ReleaseSigningKey.Generate(bits))
        {
            key.SavePrivateKey(Path.Combine(directory, SigningKeyFile));
            PrivateFile.WriteNewPublic(Path.Combine(directory, PublicKeyFile), Encoding.UTF8.GetBytes(key.PublicKeyXml));
        }

        output.WriteLine("Generating the client secret and the release-key master secret");
        // Secret lengths come from the constants of the code that uses the secrets, so the files
        // keep the size that code names.
        WriteSecret(Path.Combine(directory, ClientSecretFile), KeyRequest.ClientSecretLength);
        WriteSecret(Path.Combine(directory, MasterSecretFile), ReleaseKeyDerivation.MinMasterSecretLength);

        output.WriteLine("Generating a development CA and a server certificate for " + string.Join(", ", DevelopmentCertificates.LoopbackNames));
        var certificates = DevelopmentCertificates.Create();
        PrivateFile.WriteNewPublic(Path.Combine(directory, CaFile), Encoding.ASCII.GetBytes(certificates.CaPem));
        PrivateFile.WriteNewPublic(Path.Combine(directory, ServerCertificateFile), Encoding.ASCII.GetBytes(certificates.ServerPem));
        PrivateFile.WriteNew(Path.Combine(directory, ServerKeyFile), Encoding.ASCII.GetBytes(certificates.ServerKeyPem));
        output.WriteLine("Wrote " + string.Join(", ", Files) + " to " + Path.GetFullPath(directory));
        return 0;
    }

    /// <summary>
    /// Fills a buffer from the system's cryptographic random generator and writes it raw, with no
    /// text encoding. The buffer is zeroed in the finally block, so the secret leaves this array
    /// even when the write throws.
    /// </summary>
    private static void WriteSecret(string path, int length)
    {
        var secret = RandomNumberGenerator.GetBytes(length);
        try
        {
            PrivateFile.WriteNew(path, secret);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
        }
    }
}
