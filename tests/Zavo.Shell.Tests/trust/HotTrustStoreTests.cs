/*
 * Tests HotTrustStore, which keeps the chain of trust documents in trust.json and rebuilds a
 * HotTrustState from it when given the built-in public key. Each test works under its own
 * temporary root, and Store makes a new instance on each call, so a read depends on what is on
 * disk and not on an earlier object. The cases are a missing file, a moved directory, a failed
 * write, symbolic links and edited content.
 */
using System.Text.Json;
using Zavo.Release.Signing;
using Zavo.Shell.Platform;
using Zavo.Shell.Tests.Activation;
using Zavo.Shell.Trust;

namespace Zavo.Shell.Tests.Trust;

public sealed class HotTrustStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zavo-trust-").FullName;

    /// <summary>
    /// Version 2 replaces the built-in key with key 1, so both sign: the old key approves and the
    /// new one is being added.
    /// </summary>
    private static readonly Lazy<HotTrustState> Two = new(() => HotTrustState.FromBuiltInKey(TrustKeys.BuiltIn.PublicKeyXml)
        .Advance(new TrustDocumentBuilder(2, [TrustKeys.Other(1).PublicKeyXml], 1, []).SignAll([TrustKeys.BuiltIn, TrustKeys.Other(1)])));

    /// <summary>
    /// Nothing creates this directory before the first Write, so the store has to make the missing
    /// parents itself.
    /// </summary>
    private string Launcher => Path.Combine(_root, "a", "hot-launcher");

    private string TrustFile => Path.Combine(Launcher, "trust.json");

    [Fact]
    public void ReadsTheBuiltInStateWithoutAFileAndTheStoredOneAfterTheDataDirectoryMoved()
    {
        Assert.Equal(1, Store(TrustFile).Read(TrustKeys.BuiltIn.PublicKeyXml).Version);
        Store(TrustFile).Write(Two.Value);

        // Directory.Move does not create missing parents, so "b" is made first. Reading from the
        // new place shows that the stored record does not depend on the path it was written under.
        var moved = Path.Combine(_root, "b", "hot-launcher");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        Directory.Move(Launcher, moved);
        var state = Store(Path.Combine(moved, "trust.json")).Read(TrustKeys.BuiltIn.PublicKeyXml);

        Assert.Equal(2, state.Version);
        Assert.Equal(Two.Value.Keys, state.Keys);
        // A finished write leaves trust.json and no temporary file beside it.
        Assert.Equal([Path.Combine(moved, "trust.json")], Directory.GetFiles(moved));
    }

    /// <summary>A failure once the new bytes are written but before the rename leaves the old file whole and no temporary.</summary>
    [Fact]
    public void AFailedWriteKeepsThePreviousFile()
    {
        // This version 2 keeps the built-in key, unlike Two, so the byte comparison would show it
        // if the failed write had replaced the file.
        var first = HotTrustState.FromBuiltInKey(TrustKeys.BuiltIn.PublicKeyXml)
            .Advance(new TrustDocumentBuilder(2, [TrustKeys.BuiltIn.PublicKeyXml], 1, []).SignAll([TrustKeys.BuiltIn]));
        Store(TrustFile).Write(first);
        var before = File.ReadAllBytes(TrustFile);

        // The hook throws in the middle of Write, and that IOException has to reach the caller.
        var failing = new HotTrustStore(TrustFile, new FlushHookStorage(_ => throw new IOException("No space left on device")), SystemHotRandom.Instance);

        Assert.Throws<IOException>(() => failing.Write(Two.Value));
        Assert.Equal(before, File.ReadAllBytes(TrustFile));
        Assert.Equal([TrustFile], Directory.GetFiles(Launcher));
    }

    [Theory]
    [InlineData("file-is-a-link")]
    [InlineData("directory-is-a-link")]
    public void RefusesToFollowALink(string planted)
    {
        // The link leads to a file the store itself wrote, so its content is valid and only the
        // link can cause the refusal.
        Store(TrustFile).Write(Two.Value);
        var elsewhere = Path.Combine(_root, "elsewhere");
        if (planted == "file-is-a-link")
        {
            Directory.CreateDirectory(elsewhere);
            File.Move(TrustFile, Path.Combine(elsewhere, "trust.json"));
            File.CreateSymbolicLink(TrustFile, Path.Combine(elsewhere, "trust.json"));
        }
        else
        {
            // Here trust.json is an ordinary file reached through a linked directory, so checking
            // the file alone would not be enough.
            Directory.Move(Launcher, elsewhere);
            Directory.CreateSymbolicLink(Launcher, elsewhere);
        }

        Assert.Equal("Güven kaydı yolu sembolik bağlantı içeriyor.", Assert.Throws<InvalidDataException>(() => Store(TrustFile).Read(TrustKeys.BuiltIn.PublicKeyXml)).Message);
        Assert.Equal("Güven kaydı yolu sembolik bağlantı içeriyor.", Assert.Throws<InvalidDataException>(() => Store(TrustFile).Write(Two.Value)).Message);
    }

    /// <summary>Stored bytes are checked again on every read: a chain edited on the device is reported, and the file stays as it is.</summary>
    [Theory]
    [InlineData("version-signed-by-another-key")]
    [InlineData("not-json")]
    [InlineData("empty-chain")]
    public void ReportsAStoredChainThatNoLongerChecksAndLeavesIt(string tamper)
    {
        Directory.CreateDirectory(Launcher);
        // The first case is a well-formed version 2 signed by the key it lists, but not by the
        // built-in key, so the chain breaks at its first step. An empty chain is reported as an
        // error too; only a missing file reads as version 1.
        var text = tamper switch
        {
            "version-signed-by-another-key" => JsonSerializer.Serialize(new HotTrustStore.Record
            {
                Schema = 1,
                Chain = [new TrustDocumentBuilder(2, [TrustKeys.Other(2).PublicKeyXml], 1, []).SignAll([TrustKeys.Other(2)])],
            }),
            "not-json" => "{\"schema\":1,",
            "empty-chain" => "{\"schema\":1,\"chain\":[]}",
            _ => throw new ArgumentOutOfRangeException(nameof(tamper)),
        };
        File.WriteAllText(TrustFile, text);

        Assert.Throws<InvalidDataException>(() => Store(TrustFile).Read(TrustKeys.BuiltIn.PublicKeyXml));
        // A failed read must neither delete nor repair the file.
        Assert.Equal(text, File.ReadAllText(TrustFile));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static HotTrustStore Store(string path) => new(path, LocalHotStorage.Instance, SystemHotRandom.Instance);
}
