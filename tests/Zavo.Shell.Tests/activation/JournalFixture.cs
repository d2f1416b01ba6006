using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Signing;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Activation;

/// <summary>
/// A persistent-data directory with the launcher directory "hot-launcher", its journal and its code cache,
/// and signed releases staged in it the way the code downloader leaves them.
/// </summary>
internal sealed class JournalFixture : IDisposable
{
    public const string LauncherName = "hot-launcher";

    public JournalFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "zavo-journal-" + Guid.NewGuid().ToString("N"));
        Launcher = Path.Combine(Root, "data", LauncherName);
    }

    public static HotCodeEnvironment Environment => HotReleaseFixture.CodeEnvironment;

    public static string PublicKey => TestSigningKeys.Primary.PublicKeyXml;

    public string Root { get; }

    /// <summary>The launcher directory that holds the journal.</summary>
    public string Launcher { get; private set; }

    public string CodeRoot => Path.Combine(Launcher, "code");

    public string JournalPath => Path.Combine(Launcher, "activation.json");

    public string LockPath => JournalPath + ".lock";

    public static string ReleaseDirectoryName(long sequence) => "R" + sequence.ToString("D9", CultureInfo.InvariantCulture);

    /// <summary>The commit result the module loader gives for the candidate.</summary>
    public static HotActivationResult CommitOf(HotCodeStagedCandidate candidate) =>
        new(false, candidate.AssemblyName, candidate.AssemblySha256, null);

    /// <summary>Moves the whole fixture to another persistent-data directory whose launcher directory has the given name.</summary>
    public void MoveTo(string dataName, string launcherName = LauncherName)
    {
        var moved = Path.Combine(Root, dataName, launcherName);
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(Launcher, moved);
        Launcher = moved;
    }

    /// <summary>A journal over this launcher directory; path checks and relocation are on unless told otherwise.</summary>
    public HotActivationJournal Journal(HotCodeEnvironment? environment = null, bool checkPaths = true, IHotStorage? storage = null) =>
        new(JournalPath, PublicKey, environment ?? Environment, checkPaths ? CodeRoot : null, storage ?? LocalHotStorage.Instance, SystemHotRandom.Instance);

    /// <summary>
    /// Stages a signed release in the code cache (or below <paramref name="parent"/>); the variant changes the
    /// assembly bytes and so the payload. Nothing is verified: a release signed by another key stages as well.
    /// </summary>
    public HotCodeStagedCandidate Stage(
        long sequence,
        HotCodeEnvironment? environment = null,
        int variant = 0,
        ReleaseSigningKey? key = null,
        string? parent = null)
    {
        var image = Encoding.UTF8.GetBytes($"release assembly {sequence} variant {variant} " + new string('x', 200));
        var name = HotModuleLoader.VersionedAssemblyName(sequence);
        var builder = new HotCodeDescriptorBuilder(environment ?? Environment, sequence)
            .WithAssemblyFile(name)
            .WithSize(image.LongLength)
            .WithSha256(HotModuleLoader.Sha256(image));
        var envelope = builder.Sign(key ?? TestSigningKeys.Primary);
        var releaseRoot = Path.Combine(parent ?? CodeRoot, ReleaseDirectoryName(sequence));
        var candidate = new HotCodeStagedCandidate(envelope, releaseRoot, JsonSerializer.Deserialize<HotCodeDescriptor>(builder.ToJson())!);
        Directory.CreateDirectory(Path.GetDirectoryName(candidate.AssemblyPath)!);
        File.WriteAllBytes(candidate.AssemblyPath, image);
        File.WriteAllText(Path.Combine(releaseRoot, "hot-code.json"), envelope);
        return candidate;
    }

    /// <summary>Stages the release and records it with a journal of its own.</summary>
    public HotCodeStagedCandidate Record(long sequence, HotCodeEnvironment? environment = null, int variant = 0)
    {
        var candidate = Stage(sequence, environment, variant);
        Journal(environment).RecordSuccessfulActivation(candidate, CommitOf(candidate));
        return candidate;
    }

    public byte[] JournalBytes() => File.ReadAllBytes(JournalPath);

    public JsonObject JournalJson() => JsonNode.Parse(JournalBytes())!.AsObject();

    /// <summary>Temporaries of journal writes left in the launcher directory.</summary>
    public string[] Temporaries() => Directory.GetFiles(Launcher, "activation.json.tmp-*");

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
