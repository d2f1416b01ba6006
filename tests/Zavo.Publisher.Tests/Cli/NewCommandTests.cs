/*
 * Tests the `new` command, which writes a game project from the template and points it at a
 * package feed. The constructor fakes a feed in a temporary folder, and the tests run the command
 * through `Run` and inspect the folder it wrote. The refusal cases check the exit code, the
 * message and that the target folder gained nothing.
 */
using Zavo.Engine.Platform;

using static Zavo.Publisher.Tests.Cli.PublisherRun;

namespace Zavo.Publisher.Tests.Cli;

public sealed class NewCommandTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public NewCommandTests()
    {
        Directory.CreateDirectory(Feed);
        foreach (var id in new[] { "Zavo.Engine", "Zavo.Shell" })
        {
            // Empty files are enough for the command to accept the feed in the success test; their
            // names carry the engine version that the new project is expected to ask for.
            File.WriteAllText(Path.Combine(Feed, $"{id}.{Application.EngineVersion}.nupkg"), string.Empty);
        }
    }

    /// <summary>
    /// The ampersand and spaces are deliberate: the path ends up in an XML attribute of
    /// nuget.config, where a raw `&amp;` would make the file malformed.
    /// </summary>
    private string Feed => _temp.Combine("feed & more");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void WritesTheTemplatePointingAtTheFeedAndTheShellsApiVersion()
    {
        var game = _temp.Combine("game");

        Assert.Equal(0, Run(out var text, "new", game, "--feed", Feed));

        Assert.Contains("Made a new game in " + game, text, StringComparison.Ordinal);
        foreach (var file in new[] { "Game.csproj", "Hot/Module.cs", "Content/GameData/SCREEN.json", "Content/bundles/main/main.vemo", "Content/bundles/art/resources/sprites/emblem.png", ".gitignore" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), file + " is written");
        }

        // Expects the escaped form, so "feed & more" must appear as "feed &amp; more".
        Assert.Contains("value=\"" + Feed.Replace("&", "&amp;", StringComparison.Ordinal) + "\"", File.ReadAllText(Path.Combine(game, "nuget.config")), StringComparison.Ordinal);
        Assert.Contains("<ZavoApiVersion>" + Application.EngineVersion + "</ZavoApiVersion>", File.ReadAllText(Path.Combine(game, "Directory.Build.props")), StringComparison.Ordinal);
        // Compared byte for byte with the template in the checkout, since an image copied as text
        // would be corrupted yet still exist.
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(Zavo.TestSupport.Checkout.Root(), "templates", "game", "Content", "bundles", "art", "resources", "sprites", "emblem.png")),
            File.ReadAllBytes(Path.Combine(game, "Content", "bundles", "art", "resources", "sprites", "emblem.png")));
    }

    [Theory]
    [InlineData("occupied", 1, "already exists")]
    [InlineData("empty-feed", 1, "run ./zavo setup")]
    [InlineData("no-folder", 2, "Name the folder")]
    public void RefusesWithoutWritingAnything(string problem, int exitCode, string message)
    {
        var game = _temp.Combine("game");
        var feed = Feed;
        string[] args = ["new", game, "--feed", feed];
        switch (problem)
        {
            case "occupied":
                Directory.CreateDirectory(game);
                File.WriteAllText(Path.Combine(game, "notes.txt"), "mine");
                break;
            case "empty-feed":
                // This feed folder exists but holds no packages, so the refusal is about its
                // contents and not about a missing path.
                feed = _temp.Combine("other-feed");
                Directory.CreateDirectory(feed);
                args = ["new", game, "--feed", feed];
                break;
            default:
                args = ["new", "--feed", feed];
                break;
        }

        Assert.Equal(exitCode, Run(out var text, args));

        Assert.Contains(message, text, StringComparison.Ordinal);
        // An occupied folder must still hold just the user's notes.txt; in the other cases the
        // game folder must be absent or empty.
        Assert.Equal(problem == "occupied" ? ["notes.txt"] : [], Directory.Exists(game) ? Directory.GetFileSystemEntries(game).Select(Path.GetFileName) : []);
    }
}
