using System.Globalization;
using System.Security.Cryptography;
using Zavo.Release.Signing;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Journal.Child;

/// <summary>
/// Stages and records one new release after another in a launcher directory until it is killed.
/// Arguments: launcher directory, file with the signing key's private XML, client ABI, platform, engine
/// version, contract version. Prints "ready N" after the first read, then "begin N" before and "done N"
/// after each record, so the killer knows which records may be in place.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 6)
        {
            Console.Error.WriteLine("usage: Zavo.Journal.Child <launcher dir> <private key xml file> <abi> <platform> <vemo> <contract>");
            return 2;
        }

        var launcher = Path.GetFullPath(args[0]);
        var environment = new HotCodeEnvironment(
            int.Parse(args[2], CultureInfo.InvariantCulture), args[3], args[4], int.Parse(args[5], CultureInfo.InvariantCulture), 0);
        using var key = RSA.Create();
        key.FromXmlString(File.ReadAllText(args[1]));
        var codeRoot = Path.Combine(launcher, "code");
        var journal = new HotActivationJournal(
            Path.Combine(launcher, "activation.json"), key.ToXmlString(includePrivateParameters: false), environment, codeRoot);

        var sequence = journal.ReadVerified().HighestAcceptedSequence;
        Console.WriteLine("ready " + sequence.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            sequence++;
            var candidate = Stage(codeRoot, sequence, environment, key);
            Console.WriteLine("begin " + sequence.ToString(CultureInfo.InvariantCulture));
            journal.RecordSuccessfulActivation(
                candidate, new HotActivationResult(false, candidate.AssemblyName, candidate.AssemblySha256, null));
            Console.WriteLine("done " + sequence.ToString(CultureInfo.InvariantCulture));
        }
    }

    // A release with random assembly bytes, moved into place whole; one left by a kill before its record is redone.
    private static HotCodeStagedCandidate Stage(string codeRoot, long sequence, HotCodeEnvironment environment, RSA key)
    {
        var image = RandomNumberGenerator.GetBytes(RandomNumberGenerator.GetInt32(64, 4096));
        var name = HotModuleLoader.VersionedAssemblyName(sequence);
        var payload = new HotCodeDescriptorBuilder(environment, sequence)
            .WithAssemblyFile(name)
            .WithSize(image.LongLength)
            .WithSha256(HotModuleLoader.Sha256(image))
            .ToPayloadBytes();
        var envelope = ReleaseEnvelope.Compose(payload, key.SignData(payload, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

        var staging = Path.Combine(codeRoot, ".staging", Guid.NewGuid().ToString("N"));
        var assembly = Path.Combine(staging, HotCodeDescriptorBuilder.AssemblyPathFor(name).Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(assembly)!);
        File.WriteAllBytes(assembly, image);
        File.WriteAllText(Path.Combine(staging, "hot-code.json"), envelope);

        var releaseRoot = Path.Combine(codeRoot, "R" + sequence.ToString("D9", CultureInfo.InvariantCulture));
        if (Directory.Exists(releaseRoot))
        {
            Directory.Delete(releaseRoot, recursive: true);
        }

        Directory.Move(staging, releaseRoot);
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(envelope, key.ToXmlString(false), environment, out _);
        return new HotCodeStagedCandidate(envelope, releaseRoot, descriptor);
    }
}
