/*
 * Runs the release verifier over a root on disk and turns its verdict into text and an exit code.
 * Run gathers the public key, the optional master secret and an optional client line, hands them
 * to ReleaseVerifier and returns 0 for an accepted release or 1 for a refused one, after
 * WriteFindings has listed the reasons. Unreadable files and bad arguments leave as exceptions
 * instead of an exit code.
 */
using System.Text;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>zavo-publish verify: checks a release root offline with the client's own verification.</summary>
public static class VerifyCommand
{
    public const string Usage = """
        usage: zavo-publish verify --root DIR --public-key FILE [--master-secret FILE]
                                   [--platform NAME --client-abi N [--contract N] [--vemo VERSION]]

        Checks the release a root serves exactly as a client would: both signatures, the content's
        binding to the code, the assembly and every content file (decrypted first when the release is
        encrypted). Prints each problem in plain words; the exit code is 0 only when a client would
        accept the release.

          --root DIR             the release root
          --public-key FILE      signing-public.xml from "zavo-publish keys"
          --master-secret FILE   master.secret, needed to check an encrypted release's files
          --platform NAME        check for this client line instead of the one the descriptor names,
          --client-abi N           with its ABI number,
          --contract N             contract version (default 1)
          --vemo VERSION           and engine version (default this build's)
          --help                 show this text
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The empty second list means that no switch of this command's own goes without a value;
        // help is reported through its own property.
        var arguments = Arguments.Parse(args, ["--root", "--public-key", "--master-secret", "--platform", "--client-abi", "--contract", "--vemo"], []);
        if (arguments.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        var publicKey = Encoding.UTF8.GetString(File.ReadAllBytes(arguments.Required("--public-key")));
        // Stays null when the option is absent, and the verifier then gets no secret to decrypt
        // with.
        var masterSecret = arguments.Optional("--master-secret") is { } secretFile ? PrivateFile.ReadAllBytes(secretFile) : null;
        // --platform decides whether a line is built at all; the ABI, contract and engine options
        // are read only then. "--platform P --client-abi 3" gives ABI 3, contract 1 and this
        // build's engine version. Values no client can have make the constructor throw.
        var line = arguments.Optional("--platform") is { } platform
            ? new ClientLine(arguments.Int32("--client-abi"), ReleaseCommand.KnownPlatform(platform), arguments.Optional("--vemo") ?? ClientLine.CurrentEngineVersion, arguments.Int32("--contract", 1))
            : null;
        // Says which line the verdict applies to, since a null line leaves that choice to the
        // descriptor.
        if (line is null)
        {
            output.WriteLine("Checking for the client line the code descriptor names");
        }

        var verification = ReleaseVerifier.Verify(root, publicKey, line, masterSecret);
        if (!verification.Accepted)
        {
            WriteFindings(output, verification);
            return 1;
        }

        output.WriteLine($"Release {verification.Sequence} in {Path.GetFullPath(root)} is accepted: signatures, binding, assembly and every content file check out.");
        return 0;
    }

    /// <summary>Writes each finding on its own line.</summary>
    public static void WriteFindings(TextWriter output, ReleaseVerification verification)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(verification);
        // The heading states a refusal whatever the list holds, so call this only for a
        // verification that was not accepted. One finding prints "1 problem", two print "2
        // problems".
        output.WriteLine($"A client would refuse this release ({verification.Findings.Count} problem{(verification.Findings.Count == 1 ? string.Empty : "s")}):");
        foreach (var finding in verification.Findings)
        {
            output.WriteLine("  - " + finding);
        }
    }
}
