/*
 * Exercises bundles from writing to unloading: a BundleWriter puts a file in a temporary
 * directory, the test's World opens it, and assets, templates and scenes are read back. Opens and
 * asynchronous loads finish only as the world runs frames, so tests pump it with RunUntil or
 * RunUntilDone before looking at results. Several tests damage the file after writing it, which
 * tells content decoded earlier from content read again. Each test has its own directory and
 * world, and Dispose closes the bundles before the directory goes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly World _world = new();

    public void Dispose()
    {
        // Unload takes the bundle out of this collection, so the loop walks a copy. Bundles are
        // closed first so that none is still open on a file when the directory is deleted.
        foreach (var bundle in _world.Bundles.ToArray())
        {
            bundle.Unload(false);
        }

        _dir.Dispose();
    }

    [Fact]
    public void WrittenBundleOpensAsynchronouslyAndLoadsItsAssets()
    {
        var path = WriteSample("sample.bundle");
        var open = _world.Bundles.OpenAsync(path);
        // No frame has run yet, so the operation cannot be done, however fast the file is read.
        Assert.False(open.IsDone);
        Assert.True(_world.RunUntil(() => open.IsDone, 5000));
        Assert.Null(open.Failure);

        var bundle = open.Bundle!;
        Assert.Equal("bundles/c0123456789abcdef/ui.bundle", bundle.Name);
        Assert.Equal([bundle], _world.Bundles);
        // The lookup ignores case, while Name itself keeps the case it was written with.
        Assert.Same(bundle, _world.Bundles.FindByName("BUNDLES/c0123456789abcdef/UI.bundle"));
        // Names come back in the order written. The sub-objects a and b of Atlas are not listed as
        // assets of their own.
        Assert.Equal(["Texts/Hello", "UI/Panel", "Atlas"], bundle.AssetNames);
        Assert.Equal(["Scenes/Game.scene"], bundle.ScenePaths);
        Assert.True(bundle.IsSceneBundle);
        Assert.True(bundle.Contains("texts/hello"));

        Assert.Equal("merhaba dünya", bundle.Load<TextAsset>("Texts/Hello")!.Text);
        // An asset of another type gives null, just as a missing name does; neither throws.
        Assert.Null(bundle.Load<ObjectTemplate>("Texts/Hello"));
        Assert.Null(bundle.Load<TextAsset>("missing"));
        Assert.Equal("Panel", bundle.Load<ObjectTemplate>("UI/Panel")!.Name);
        // The main object comes first, then its sub-objects in the order written.
        Assert.Equal(["Atlas", "a", "b"], bundle.LoadWithSubObjects<TextAsset>("Atlas").Select(a => a.Name));
        // Both spellings give the same instance, so a repeated load does not decode a second
        // object.
        Assert.Same(bundle.Load<TextAsset>("Atlas"), bundle.Load<TextAsset>("atlas"));
    }

    [Fact]
    public void AsynchronousLoadCarriesTheMainObjectAndSubObjects()
    {
        var bundle = Open(WriteSample("sample.bundle"));
        var load = bundle.LoadAsync<TextAsset>("Atlas");
        Assert.True(_world.RunUntil(() => load.IsDone, 5000));
        Assert.Null(load.Failure);
        Assert.Equal("Atlas", load.Asset!.Name);
        // The texts differ from the names only in case (Atlas holds "atlas", a holds "A"), so this
        // proves that contents, not names, were carried over.
        Assert.Equal(["atlas", "A", "B"], load.AllAssets.Select(a => ((TextAsset)a).Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadClosesTheBundleAndReleasesLoadedObjectsOnlyWhenAsked(bool withObjects)
    {
        var path = WriteSample("sample.bundle");
        var bundle = Open(path);
        var hello = bundle.Load<TextAsset>("Texts/Hello")!;

        bundle.Unload(withObjects);
        Assert.False(bundle.IsOpen);
        Assert.Empty(_world.Bundles);
        // The flag decides the fate of objects already handed out: with true their content throws
        // once read, with false they outlive the bundle. The bundle itself refuses further loads
        // either way.
        Assert.Equal(withObjects, hello.IsReleased);
        if (withObjects)
        {
            Assert.Throws<ObjectDisposedException>(() => hello.Text);
        }
        else
        {
            Assert.Equal("merhaba dünya", hello.Text);
        }

        Assert.Throws<ObjectDisposedException>(() => bundle.Load<TextAsset>("Texts/Hello"));
        // The same path opens again, which shows that Unload also ended the hold that makes a
        // second open of an open file fail.
        var reopened = Open(path);
        Assert.Equal(bundle.Name, reopened.Name);
    }

    [Fact]
    public void RefusesToOpenTheSameFileTwiceWhileOpen()
    {
        var path = WriteSample("sample.bundle");
        var first = _world.Bundles.OpenAsync(path);
        // The extra "." segment spells the same file differently, so comparing raw path strings
        // would miss the match. Both opens are requested before any frame runs, so the second is
        // refused even though the first has not finished.
        var second = _world.Bundles.OpenAsync(Path.Combine(_dir.Path, ".", "sample.bundle"));
        Assert.True(_world.RunUntil(() => first.IsDone && second.IsDone, 5000));
        Assert.NotNull(first.Bundle);
        Assert.Null(second.Bundle);
        Assert.IsType<InvalidOperationException>(second.Failure);
        Assert.Single(_world.Bundles);
    }

    [Fact]
    public void MissingFileFailsTheOpen()
    {
        // The call itself does not throw; the missing file shows up as the operation's Failure
        // once frames have run.
        var open = _world.Bundles.OpenAsync(_dir.File("absent.bundle"));
        Assert.True(_world.RunUntil(() => open.IsDone, 5000));
        Assert.IsType<FileNotFoundException>(open.Failure);
        Assert.Empty(_world.Bundles);
    }

    [Fact]
    public void TemplateFromABundleInstantiatesFreshCopies()
    {
        var template = Open(WriteSample("sample.bundle")).Load<ObjectTemplate>("UI/Panel")!;
        var first = template.Instantiate(_world);
        // Passing first as the parent puts second among its children, which is why the check of
        // the template's own children below has to leave second out.
        var second = template.Instantiate(_world, first);
        Assert.Equal("Panel", first.Name);
        Assert.Equal(["Button"], first.Children.Where(c => c != second).Select(c => c.Name));
        Assert.Same(first, second.Parent);
        Assert.Contains(first, _world.Scenes.Active.GetRootObjects());
    }

    // Once preloaded, a load takes the decoded asset without reading the file again: bytes damaged on disk
    // afterwards go unnoticed for it, while an asset left out still reads, and fails, as before.
    [Fact]
    public void PreloadedAssetsAreTakenByLaterLoadsWithoutReadingAgain()
    {
        var path = _dir.File("texts.bundle");
        new BundleWriter("texts").AddText("kept", "first").AddText("left", "second").WriteFile(path);
        var bundle = Open(path);

        // A name the bundle lacks and a repeat in other case are both accepted and do not stop
        // "kept" from being decoded.
        _world.RunUntilDone(bundle.Preload(["kept", "absent", "KEPT"]));
        Damage(path, "first");
        Damage(path, "second");

        Assert.Equal("first", bundle.Load<TextAsset>("kept")!.Text);
        // "left" was not preloaded, so this load goes to the damaged bytes and fails.
        Assert.Throws<InvalidDataException>(() => bundle.Load<TextAsset>("left"));
    }

    // What was read ahead of the open is taken by it only while the file is as it was then: damaged afterwards with
    // its time kept, the bundle still has the text decoded ahead; changed on disk, or forgotten, it reads the file.
    [Theory]
    [InlineData("kept as it was", true)]
    [InlineData("changed", false)]
    [InlineData("forgotten", false)]
    public void ReadAheadIsTakenByTheNextOpenOnlyWhileTheFileIsUnchanged(string after, bool taken)
    {
        var path = _dir.File("ahead.bundle");
        // The label's text is the only text value in the scene, so ReadScene below must return
        // exactly "hello".
        var label = new ComponentData { Type = "Label", Fields = { ["Text"] = "hello" } };
        new BundleWriter("ahead").AddText("kept", "first")
            .AddScene("town", new SceneData { Objects = [new ObjectData { Name = "Root", Components = [label] }] })
            .WriteFile(path);
        // ReadScene and Decode both run before the bundle is opened, and both match names without
        // regard to case.
        Assert.Equal(["hello"], BundleReadAhead.ReadScene(path, "TOWN"));
        BundleReadAhead.Decode(path, ["KEPT"], CancellationToken.None);

        // Taken before the damage so it can be put back afterwards. Damage keeps the length too,
        // so with the time restored the file looks unchanged although its content differs.
        var written = File.GetLastWriteTimeUtc(path);
        Damage(path, "first");
        if (after != "changed")
        {
            // The time is restored in the "forgotten" case as well, so there only Forget can
            // explain why the open reads the file.
            File.SetLastWriteTimeUtc(path, written);
        }

        if (after == "forgotten")
        {
            BundleReadAhead.Forget([path]);
        }

        var bundle = Open(path);

        // Scene and asset must agree: either both come from what was read ahead, or neither does
        // and loading "kept" meets the damaged bytes.
        Assert.Equal(taken, bundle.IsSceneRead("town"));
        if (taken)
        {
            Assert.Equal("first", bundle.Load<TextAsset>("kept")!.Text);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => bundle.Load<TextAsset>("kept"));
        }
    }

    [Fact]
    public void AnAssetThatDoesNotReadIsPassedOverAndItsLoadReportsTheFault()
    {
        var path = _dir.File("texts.bundle");
        new BundleWriter("texts").AddText("kept", "first").AddText("damaged", "second").WriteFile(path);
        var bundle = Open(path);
        Damage(path, "second");

        // The damaged name comes first, so "kept" is decoded only if the preload carries on past a
        // failure. The preload reports no Failure; the error appears when the damaged asset is
        // loaded.
        var preload = bundle.Preload(["damaged", "kept"]);
        _world.RunUntilDone(preload);

        Assert.Null(preload.Failure);
        Assert.Equal("first", bundle.Load<TextAsset>("kept")!.Text);
        Assert.Throws<InvalidDataException>(() => bundle.Load<TextAsset>("damaged"));
    }

    [Fact]
    public void SceneTextsGatherEveryTextValueOfEveryObjectChildrenIncluded()
    {
        // "Size" holds a number inside an object, which must not turn up among the texts;
        // "art/tree" must.
        var sprite = new ComponentData { Type = "Sprite", Fields = { ["SpritePath"] = "art/tree", ["Size"] = new JsonObject { ["X"] = 1 } } };
        // Strings are found inside arrays and inside objects nested in them: this list gives "a"
        // and "b", but not the key "Inner".
        var list = new ComponentData { Type = "List", Fields = { ["Names"] = new JsonArray("a", new JsonObject { ["Inner"] = "b" }) } };
        var child = new ObjectData { Name = "Child", Components = [new ComponentData { Type = "Label", Fields = { ["Text"] = "hello" } }] };
        var path = _dir.File("scene.bundle");
        new BundleWriter("scene")
            .AddScene("town", new SceneData { Objects = [new ObjectData { Name = "Root", Components = [sprite, list], Children = [child] }] })
            .WriteFile(path);
        var bundle = Open(path);

        // Sorted before comparing, so the test does not depend on the order in which texts are
        // gathered. Object names and component types are absent from the result.
        Assert.Equal(["a", "art/tree", "b", "hello"], bundle.ReadSceneTexts("TOWN").Order(StringComparer.Ordinal));
        // An unknown scene gives an empty result instead of an error.
        Assert.Empty(bundle.ReadSceneTexts("elsewhere"));
    }

    /// <summary>
    /// Flips one bit in the first byte of the first match, so "first" becomes "First" ('f' 0x66 to
    /// 'F' 0x46). The length stays the same and the text is still valid UTF-8, so the stored digest
    /// is what gives the change away. Pick a text that does not occur earlier in the file, for
    /// instance in a name.
    /// </summary>
    private static void Damage(string path, string text)
    {
        var bytes = File.ReadAllBytes(path);
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        // Without a match nothing would be damaged, and a test could pass or fail for the wrong
        // reason.
        Assert.True(at >= 0);
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Also used by DamagedBundleTests, which changes the first data byte and expects "Texts/Hello"
    /// to fail, so that asset must stay first. The names and their order are also asserted in the
    /// tests above.
    /// </summary>
    internal static BundleWriter Sample() =>
        new BundleWriter("bundles/c0123456789abcdef/ui.bundle")
            .AddText("Texts/Hello", "merhaba dünya")
            .AddTemplate("UI/Panel", new ObjectData { Name = "Panel", Children = [new ObjectData { Name = "Button" }] })
            .AddAsset("Atlas", AssetDecoders.TextType, Encoding.UTF8.GetBytes("atlas"), new SubObjectData("a", "text", "A"u8.ToArray()), new SubObjectData("b", "text", "B"u8.ToArray()))
            .AddScene("Scenes/Game.scene", new SceneData { Objects = [new ObjectData { Name = "GameRoot" }] });

    private string WriteSample(string name)
    {
        var path = _dir.File(name);
        Sample().WriteFile(path);
        return path;
    }

    /// <summary>
    /// Runs frames until the open is done and rethrows its Failure, so a test that needs an open
    /// bundle stops at the real cause and not at a null reference. Tests that expect a failure call
    /// OpenAsync themselves.
    /// </summary>
    private Bundle Open(string path)
    {
        var open = _world.Bundles.OpenAsync(path);
        Assert.True(_world.RunUntil(() => open.IsDone, 5000));
        return open.Bundle ?? throw open.Failure!;
    }
}
