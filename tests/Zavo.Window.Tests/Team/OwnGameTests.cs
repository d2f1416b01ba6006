using System.Diagnostics;
using System.Text.Json;
using Zavo.App;
using Zavo.Engine.Imaging;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Team;

/// <summary>
/// A team's first day, as a person does it in a terminal: a new game made outside this repository with
/// "zavo-publish new", an image and a data file of its own added, releases 1 and 2 published to a real
/// zavo-server, and the real zavo showing that image on screen in each release.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OwnGameTests : IDisposable
{
    // A first restore and build of the game, then one publish per release, on a loaded machine.
    private static readonly TimeSpan ToolLimit = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan StageLimit = TimeSpan.FromMinutes(2);

    // The game's pictures are 4 × 4 world units at 64 pixels each: 65536 pixels when fully on screen.
    private const int PictureUnits = 4;
    private const int ShownPixels = 40000;

    private static readonly (byte R, byte G, byte B) Magenta = (255, 0, 255);
    private static readonly (byte R, byte G, byte B) Cyan = (0, 255, 255);

    // The star of the template's emblem (templates/EmblemArt.py).
    private static readonly (byte R, byte G, byte B) EmblemStar = (250, 240, 210);

    private readonly TempDirectory _dir = new();
    private readonly TeamTools _tools;

    public OwnGameTests()
    {
        _tools = new TeamTools(_dir.File("nuget"));
    }

    public void Dispose()
    {
        _tools.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void NewGameBuiltOutsideTheRepositoryShowsItsOwnImageInBothReleases()
    {
        Assert.False(_dir.Path.StartsWith(Checkout.Root(), StringComparison.Ordinal), "the game is made outside the checkout");
        var game = _dir.File("my-game");
        var keys = _dir.File("keys");
        var releases = _dir.File("releases");
        _tools.Run(ToolLimit, TeamTools.Publisher, "new", game);
        _tools.Run(ToolLimit, TeamTools.Publisher, "keys", "--out", keys);

        ShowOnly(game, "banner", "FF00FF");
        Publish(game, keys, releases, 1);
        var origin = StartServer(keys, releases);
        var app = InstallApp(keys, origin);
        var first = RunUntilLoaded(app, keys, "R1");
        AssertShows(first, Magenta, Cyan);

        // A content-only change: another picture and the data file naming it; the same code is built as release 2.
        ShowOnly(game, "crest", "00FFFF");
        Publish(game, keys, releases, 2);
        var second = RunUntilLoaded(app, keys, "R2");
        AssertShows(second, Cyan, Magenta);
    }

    // The team's own image under the art bundle's resources, and the game's data file listing it alone.
    private void ShowOnly(string game, string name, string rgbHex)
    {
        var sprites = Path.Combine(game, "Content", "bundles", "art", "resources", "sprites");
        File.Move(TestMedia.SolidImage(_dir, name + ".png", rgbHex, 64, 64), Path.Combine(sprites, name + ".png"));
        var screen = new
        {
            title = "Our game: " + name,
            pictures = new[] { new { sprite = "sprites/" + name, x = -2f, y = -2f, width = (float)PictureUnits, height = (float)PictureUnits } },
        };
        File.WriteAllText(Path.Combine(game, "Content", "GameData", "SCREEN.json"), JsonSerializer.Serialize(screen));
    }

    private void Publish(string game, string keys, string releases, int sequence)
    {
        var output = _tools.Run(
            ToolLimit,
            TeamTools.Publisher,
            "release", "--root", releases, "--sequence", sequence.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--platform", "StandaloneLinux64", "--client-abi", "4", "--signing-key", Path.Combine(keys, "signing-key.pem"),
            "--project", game, "--content", Path.Combine(game, "Content"));
        Assert.Contains($"Published release {sequence} (Zavo.Gameplay.R{sequence})", output, StringComparison.Ordinal);
    }

    private string StartServer(string keys, string releases)
    {
        return _tools.StartServer(
            StageLimit,
            "--cert", Path.Combine(keys, "server.pem"), "--key", Path.Combine(keys, "server-key.pem"), "--listen", "127.0.0.1", "--port", "0",
            "--release", "/linux/=" + releases, "--telemetry-db", _dir.File("telemetry.db"),
            "--operator-token", OperatorTokenFile());
    }

    private string OperatorTokenFile()
    {
        var path = _dir.File("operator.token");
        TeamTools.WriteOperatorToken(path);
        return path;
    }

    // The application's own copy, configured for this server the way a build is configured for where it ships.
    private string InstallApp(string keys, string origin)
    {
        var app = _dir.File("app");
        TestFiles.CopyTree(TeamTools.AppBuild, app);
        _tools.Run(
            ToolLimit,
            Path.Combine(app, "zavo"),
            "--write-config", "--release-root", origin + "/linux/", "--public-key", Path.Combine(keys, "signing-public.xml"),
            "--entry-scene", "main", "--client-abi", "4");
        return app;
    }

    /// <summary>Starts the game, lets the demo driver press Start, and returns the screenshot taken once the release is loaded.</summary>
    private string RunUntilLoaded(string app, string keys, string release)
    {
        var run = _dir.File("run-" + release);
        var shots = Path.Combine(run, "shots");
        var game = _tools.Start(
            Path.Combine(app, "zavo"),
            "--data-dir", _dir.File("data"), "--trusted-ca", Path.Combine(keys, "ca.pem"),
            "--demo-dir", run, "--demo-auto", "--screenshot-dir", shots);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        var loaded = $"build 1 - hot {release} yuklendi";
        var clock = Stopwatch.StartNew();
        string? shot = null;
        while (shot is null && !game.HasExited && clock.Elapsed < StageLimit)
        {
            Thread.Sleep(100);
            shot = Screenshot(shots, loaded);
        }

        File.WriteAllText(Path.Combine(run, DemoDriver.QuitFile), string.Empty);
        if (!game.WaitForExit(StageLimit))
        {
            game.Kill(entireProcessTree: true);
        }

        Assert.True(shot is not null, $"zavo never showed '{loaded}':\n{output.Result}\n{errors.Result}");
        return shot!;
    }

    // The recorder lists each screenshot with the version label it shows; the picture is written a frame later.
    private static string? Screenshot(string shots, string label)
    {
        var list = Path.Combine(shots, ScreenshotRecorder.ListFile);
        if (!File.Exists(list))
        {
            return null;
        }

        var name = File.ReadAllLines(list).Select(l => l.Split('\t')).FirstOrDefault(p => p.Length == 2 && p[1] == label)?[0];
        var path = name is null ? null : Path.Combine(shots, name);
        try
        {
            return path is not null && File.Exists(path) && ImageDecoder.DecodeFile(path) is not null ? path : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static void AssertShows(string screenshot, (byte R, byte G, byte B) shown, (byte R, byte G, byte B) gone)
    {
        var image = ImageDecoder.DecodeFile(screenshot);
        var (present, absent, star) = (Count(image, shown), Count(image, gone), Count(image, EmblemStar));
        Assert.True(present > ShownPixels && absent == 0, $"{screenshot} shows {present} pixels of the release's picture and {absent} of the other");

        // The starter emblem stays in the corner, placed by the scene's data rather than by code.
        Assert.True(star > 100, $"{screenshot} shows {star} pixels of the emblem's star");
    }

    private static int Count(DecodedImage image, (byte R, byte G, byte B) colour)
    {
        var count = 0;
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            count += Near(image.Rgba, i, colour) ? 1 : 0;
        }

        return count;
    }

    private static bool Near(byte[] rgba, int i, (byte R, byte G, byte B) colour) =>
        Math.Abs(rgba[i] - colour.R) <= 3 && Math.Abs(rgba[i + 1] - colour.G) <= 3 && Math.Abs(rgba[i + 2] - colour.B) <= 3;
}
