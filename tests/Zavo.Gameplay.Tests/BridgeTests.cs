/*
 * Exercises the static bridge between the launcher and the running game: update requests going
 * out, action data checked by the game's validator, and the unbinding at shutdown. Most tests
 * start a RunningTown, whose module binds the game's side, and then call the bridge as the
 * launcher would. Because the bridge is process-wide, the town has to be disposed at the end of
 * each test. Expected texts are the Turkish messages shown to players or returned as reasons.
 */
using Zavo.Engine.Input;
using Zavo.Gameplay.Data;
using Zavo.Shell.Launcher;

namespace Zavo.Gameplay.Tests;

/// <summary>
/// Puts these tests in the collection that does not run in parallel, as another town would rebind
/// the same bridge.
/// </summary>
[Collection(GameplayCollection.Name)]
public sealed class BridgeTests
{
    [Fact]
    public void ReloginKeyAsksTheLauncherAndShowsItsAnswer()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        // Keeps each callback instead of answering at once, so the test decides when the launcher
        // replies and can look at the waiting state in between.
        var completions = new List<Action<bool>>();
        using (NuAotUpdaterBridge.BindLauncher(complete =>
        {
            completions.Add(complete);
            return true;
        }))
        {
            town.Press(Key.R);
            town.Press(Key.R); // one request at a time

            Assert.Single(completions);
            Assert.Equal("Güncelleme denetleniyor...", town.Session.Message);
            completions[0](true);
            Assert.Equal("Oyun güncel.", town.Session.Message);
            // The first answer ended the pending request, so this press starts a second one,
            // stored at index 1.
            town.Press(Key.R);
            completions[1](false);
            Assert.Equal("Güncelleme yapılmadı.", town.Session.Message);
        }

        // Leaving the using block removed the launcher's binding, so the same key now reports that
        // no service is connected.
        town.Press(Key.R);
        Assert.Equal("Güncelleme hizmeti bağlı değil.", town.Session.Message);
    }

    [Fact]
    public void BoundValidatorAcceptsTheShippedActionDataOfBothReleases()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);

        foreach (var release in new[] { "R1", "R2" })
        {
            var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", release, "GameData", GameplayActions.FileName));
            Assert.True(NuAotUpdaterBridge.TryValidateAst(json, out var error), error);
            Assert.Equal(string.Empty, error);
        }
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of its reason. Unknown, repeated and missing
    /// properties are refused as invalid JSON, while an unsupported schema number, an upper-case id
    /// or a step with missing or surplus fields gets a reason of its own.
    /// </summary>
    [Theory]
    [InlineData("", "boş")]
    [InlineData("not json", "JSON geçersiz")]
    [InlineData("""{"schema":2,"actions":[]}""", "şema")]
    [InlineData("""{"schema":1,"actions":[],"extra":1}""", "JSON geçersiz")]
    [InlineData("""{"schema":1,"schema":1,"actions":[]}""", "JSON geçersiz")]
    [InlineData("""{"schema":1}""", "JSON geçersiz")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"fly","target":"x","steps":[{"op":"give","item":"k"}]}]}""", "tetikleyici")]
    [InlineData("""{"schema":1,"actions":[{"id":"A","trigger":"talk","target":"x","steps":[{"op":"give","item":"k"}]}]}""", "kimliği")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[{"op":"give","item":"k"}]},{"id":"a","trigger":"talk","target":"x","steps":[{"op":"give","item":"k"}]}]}""", "tekrarlı")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[]}]}""", "adım")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[{"op":"teleport"}]}]}""", "teleport")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[{"op":"give"}]}]}""", "give")]
    [InlineData("""{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[{"op":"message","text":"hi","item":"k"}]}]}""", "message")]
    public void BoundValidatorRefusesBadActionDataWithAReason(string json, string reason)
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);

        Assert.False(NuAotUpdaterBridge.TryValidateAst(json, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ValidatorRefusesOverlongMessages()
    {
        var text = new string('a', GameplayActionValidator.MaxTextLength + 1);
        var json = """{"schema":1,"actions":[{"id":"a","trigger":"talk","target":"x","steps":[{"op":"message","text":"TEXT"}]}]}""";

        // Dropping one character gives exactly MaxTextLength, which must pass; the full text is
        // one longer and must fail. The ordinal replace leaves the lower-case "text" key alone.
        Assert.True(GameplayActionValidator.Validate(json.Replace("TEXT", text[1..], StringComparison.Ordinal), out _));
        Assert.False(GameplayActionValidator.Validate(json.Replace("TEXT", text, StringComparison.Ordinal), out _));
    }

    [Fact]
    public void ContentResetDropsCachedDataSoTheNewReleaseIsRead()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        // Reading the data before the switch matters: a list kept from R1 would still count 3
        // after R2 is activated.
        Assert.Equal(3, town.Session.Data.Npcs.Npcs.Count);

        PublishedContent.Write("R2", "r2", Path.Combine(root.Path, "releases")).Activate(town.World);

        Assert.Equal(4, town.Session.Data.Npcs.Npcs.Count);
    }

    [Fact]
    public void ShutdownUnbindsTheGameAndRemovesItsPersistentRoot()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        var runtime = town.World.Scenes.Persistent.GetRootObjects().Single();

        town.Module.PrepareShutdown(true, true, true);
        town.Module.CompleteShutdown();
        // Destruction is checked after one more frame has run.
        town.World.RunFrame();

        Assert.True(runtime.IsDestroyed);
        // "{}" would be refused by a bound validator too, so the exact message is what proves that
        // none is bound.
        Assert.False(NuAotUpdaterBridge.TryValidateAst("{}", out var error));
        Assert.Equal("Hot davranış doğrulayıcı bağlı değil.", error);
        Assert.False(NuAotUpdaterBridge.BeginRelogDrain(_ => { }));
    }
}
