/*
 * Tests the commands that work on a line of releases already published: `rollback`, `promote`,
 * `list` and `prune`, plus the lock on the root. The constructor makes real keys with the `keys`
 * command, `Publish` adds releases to the shared `_root`, and the tests then run a command and
 * read the outcome through `ReleaseHistory`, `ReleaseVerifier` and the `list` output. Sequence
 * numbers must rise across the root and its channels together, so the order of the `Publish` calls
 * matters. `Snapshot` proves that a refused command changed nothing.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using Zavo.Release.Building;
using Zavo.Shell.Code;
using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

public sealed class ReleaseLineCommandTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly string _keys;
    private readonly string _root;

    public ReleaseLineCommandTests()
    {
        _keys = _temp.Combine("keys");
        Assert.Equal(0, Run(out _, "keys", "--out", _keys, "--key-bits", "2048"));
        // `Snapshot` picks files by the prefix "android", so renaming this folder means changing
        // that filter too; otherwise it would compare two empty strings and pass.
        _root = _temp.Combine("android");
    }

    private string SigningKey => Path.Combine(_keys, KeysCommand.SigningKeyFile);

    private string MasterSecret => Path.Combine(_keys, KeysCommand.MasterSecretFile);

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RollbackRepublishesAKeptReleaseAsTheNextSequenceAndListShowsIt(bool encrypted)
    {
        Publish(1, "first", encrypted);
        Publish(2, "second", encrypted);

        // Going back to 1 does not reuse the number: the next sequence after 2 is taken, so a
        // client that already runs release 2 sees a higher one.
        Assert.Equal(0, Run(out var rolled, ["rollback", _root, "--to", "1", "--signing-key", SigningKey, .. Secret(encrypted)]));
        Assert.Contains("Published release 3", rolled, StringComparison.Ordinal);
        Assert.Equal(3, ReleaseVerifier.SequenceServedBy(_root));
        Assert.Equal(0, Run(out var verified, ["verify", "--root", _root, "--public-key", Path.Combine(_keys, KeysCommand.PublicKeyFile), .. Secret(encrypted)]));
        Assert.Contains("is accepted", verified, StringComparison.Ordinal);

        // Release 1's plain files come back under sequence 3; its code carries the name and id of release 3.
        var history = new ReleaseHistory(_root);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(history.Find(1)!, "GameData", "items.json")),
            File.ReadAllBytes(Path.Combine(history.Find(3)!, "GameData", "items.json")));
        // The assembly name contains the sequence, so the rolled-back code cannot be a plain copy
        // of R1. The new MVID shows that the module got a fresh identity as well.
        var (name, mvid) = Identity(Path.Combine(history.Find(3)!, "Hot", "Managed", "Zavo.Gameplay.R3.dll"));
        var (_, oldMvid) = Identity(Path.Combine(history.Find(1)!, "Hot", "Managed", "Zavo.Gameplay.R1.dll"));
        Assert.Equal("Zavo.Gameplay.R3", name);
        Assert.NotEqual(oldMvid, mvid);

        Assert.Equal(0, Run(out var json, "list", _root, "--json"));
        var releases = JsonNode.Parse(json)!["releases"]!.AsArray();
        // The list is newest first, so index 0 is the rollback (3) and index 1 is release 2, which
        // serves nothing once the root has moved on.
        Assert.Equal([3L, 2L, 1L], releases.Select(r => r!["sequence"]!.GetValue<long>()));
        Assert.Equal("root", releases[0]!["serves"]![0]!.GetValue<string>());
        Assert.Equal("rollback to 1", releases[0]!["source"]!.GetValue<string>());
        Assert.Empty(releases[1]!["serves"]!.AsArray());
        Assert.Equal(0, Run(out var table, "list", _root));
        // `(?m)` lets `^` match at the start of each table row, so the pattern looks for the row
        // of sequence 3, served by the root and marked as a rollback.
        Assert.Matches(@"(?m)^\s+3\s.*root\s+root; rollback to 1", table);
    }

    [Fact]
    public void PromoteCarriesTheStagingFilesToProductionAndPruneKeepsWhatIsServed()
    {
        // Release 1 goes to the staging channel and 2 to the root itself. The promotion therefore
        // becomes 3, above both, although production had no release before.
        Publish(1, "one", encrypted: false, channel: "staging");
        Publish(2, "two", encrypted: false);
        Assert.Equal(0, Run(out var promoted, "promote", _root, "--from", "staging", "--to", "production", "--signing-key", SigningKey));
        Assert.Contains("Published release 3", promoted, StringComparison.Ordinal);

        var staging = ReleaseChannels.TreeOf(_root, "staging");
        var production = ReleaseChannels.TreeOf(_root, "production");
        Assert.Equal(3, ReleaseVerifier.SequenceServedBy(production));
        // Paths are taken relative to the staging tree so the same names can be looked up under
        // production. Only the bundles and items.json are compared, because the code is named for
        // its sequence and differs between 1 and 3.
        var contentFiles = Directory.EnumerateFiles(Path.Combine(staging, "bundles"), "*", SearchOption.AllDirectories)
            .Append(Path.Combine(staging, "GameData", "items.json"))
            .Select(f => Path.GetRelativePath(staging, f)).ToList();
        // Without this check an empty bundles folder would weaken the comparison below unnoticed.
        Assert.NotEmpty(contentFiles);
        Assert.All(contentFiles, f => Assert.Equal(File.ReadAllBytes(Path.Combine(staging, f)), File.ReadAllBytes(Path.Combine(production, f))));
        Assert.Equal(0, Run(out var table, "list", _root));
        Assert.Matches(@"(?m)^\s+3\s+\S+ \S+\s.*production\s+production; promoted 1 from staging", table);
        Assert.Matches(@"(?m)^\s+1\s.*staging\s+staging$", table);

        Publish(4, "four", encrypted: false);
        // With `--keep 1` the newest release, 4, stays. Releases 3 and 1 survive because
        // production and staging still serve them; 2 was replaced in the root by 4 and is served
        // nowhere, so it is the one pruned.
        Assert.Equal(0, Run(out var pruned, "prune", _root, "--keep", "1"));
        Assert.Contains("Pruned release 2.", pruned, StringComparison.Ordinal);
        var history = new ReleaseHistory(_root);
        Assert.Equal([4L, 3L, 1L], history.Records().Select(r => r.Sequence));
    }

    /// <summary>
    /// The data is static and built without a test instance, so paths are written as placeholders
    /// such as {root}, which the test replaces once its temporary folder exists.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["rollback", "{root}", "--to", "1", "--signing-key", "{key}"], "Release 1 is not in the history" },
        { ["promote", "{root}", "--from", "staging", "--to", "production", "--signing-key", "{key}"], "Channel staging of" },
        { ["promote", "{root}", "--from", "Staging/..", "--to", "production", "--signing-key", "{key}"], "is not a channel name" },
        { ["rollback", "{root}", "--to", "2", "--channel", "../x", "--signing-key", "{key}"], "is not a channel name" },
        { ["release", "--root", "{root}", "--sequence", "2", "--platform", "Android", "--client-abi", "4", "--signing-key", "{key}", "--assembly", "{assembly}", "--channel", "beta"], "Release 2 is not above release 2" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusesBadRequestsWithExitOneAndChangesNothing(string[] args, string message)
    {
        Publish(1, "one", encrypted: false);
        Publish(2, "two", encrypted: false);
        // Drops release 1 from the history, leaving 2. That is what makes the rollback to 1 fail,
        // while the rollback to 2 has a valid target and can fail on its channel name alone.
        Assert.Equal(0, Run(out _, "prune", _root, "--keep", "1"));
        var before = Snapshot();
        // For the case that publishes 2 again into the new channel beta: the code differs from the
        // live release 2 (7 instead of 2 as the second argument), and the number is refused
        // although beta is empty.
        var assembly = _temp.Combine("Zavo.Gameplay.R2.dll");
        File.WriteAllBytes(assembly, TestReleases.Assembly(2, 7));

        var code = Run(out var text, [.. args.Select(a => a.Replace("{root}", _root, StringComparison.Ordinal).Replace("{key}", SigningKey, StringComparison.Ordinal).Replace("{assembly}", assembly, StringComparison.Ordinal))]);

        Assert.Equal(1, code);
        Assert.Contains(message, text, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void APublishWhileAnotherHoldsTheRootIsRefusedAndTheRootStaysAsItWas()
    {
        Publish(1, "one", encrypted: false);
        var before = Snapshot();
        // The lock is held by this same process, so the command must be refused by the lock itself
        // and not by a check for another process.
        using (ReleaseRootLock.Take(_root))
        {
            Assert.Equal(1, Run(out var text, "rollback", _root, "--to", "1", "--signing-key", SigningKey));
            Assert.Contains("Another publish into", text, StringComparison.Ordinal);
        }

        Assert.Equal(before, Snapshot());
        // The identical command succeeds after the lock is released, which shows that the lock was
        // the sole reason for the refusal.
        Assert.Equal(0, Run(out _, "rollback", _root, "--to", "1", "--signing-key", SigningKey));
    }

    /// <summary>
    /// Publishes one release with its own assembly and content folder per sequence. `items` ends up
    /// in items.json, so releases differ in their data, and a null `channel` publishes into the
    /// root itself.
    /// </summary>
    private void Publish(long sequence, string items, bool encrypted, string? channel = null)
    {
        var assembly = _temp.Combine($"Zavo.Gameplay.R{sequence}.dll");
        File.WriteAllBytes(assembly, TestReleases.Assembly(sequence, (int)sequence));
        var content = _temp.Combine("content-" + sequence);
        Directory.CreateDirectory(Path.Combine(content, "GameData"));
        Directory.CreateDirectory(Path.Combine(content, "bundles", "town"));
        File.WriteAllText(Path.Combine(content, "GameData", "items.json"), $$"""{"items":"{{items}}"}""");
        File.WriteAllText(Path.Combine(content, "bundles", "town", "town.vemo"), """{"objects":[{"name":"Square"}]}""");
        string[] args =
        [
            "release", "--root", _root, "--sequence", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), "--platform", "Android",
            "--client-abi", "4", "--signing-key", SigningKey, "--assembly", assembly, "--content", content, "--content-named",
            .. encrypted ? new[] { "--encrypt", "--master-secret", MasterSecret } : [],
            .. channel is null ? [] : new[] { "--channel", channel },
        ];
        // Passes the command's output as the assertion message, so a setup step that fails shows
        // its reason instead of just a wrong exit code.
        Assert.True(Run(out var text, args) == 0, text);
    }

    private string[] Secret(bool encrypted) => encrypted ? ["--master-secret", MasterSecret] : [];

    /// <summary>Every file of the root, its channels and its history with its bytes' digest, to see that nothing changed.</summary>
    private string Snapshot() => string.Join('\n', Directory.EnumerateFiles(_temp.Path, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(_temp.Path, f))
        .Where(f => f.TrimStart('.').StartsWith("android", StringComparison.Ordinal) && !f.EndsWith(".publish-lock", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .Select(f => f + " " + HotModuleLoader.Sha256(File.ReadAllBytes(_temp.Combine(f)))));

    /// <summary>
    /// Reads the name and MVID straight from the metadata without loading the assembly, so nothing
    /// is executed and the file is released once the reader is disposed.
    /// </summary>
    private static (string Name, Guid Mvid) Identity(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        var reader = pe.GetMetadataReader();
        return (reader.GetString(reader.GetAssemblyDefinition().Name), reader.GetGuid(reader.GetModuleDefinition().Mvid));
    }
}
