using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zavo.Publisher;
using Zavo.Shell.Code;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// An android release line made with the zavo-publish command line in a temporary folder: its keys, releases of
/// a small assembly and content, and real client installs from a server's address.
/// </summary>
internal sealed class PublishedLine : IDisposable
{
    public PublishedLine()
    {
        Cli("keys", "--out", Keys, "--key-bits", "2048");
    }

    public string Work { get; } = Directory.CreateTempSubdirectory("zavo-line-").FullName;

    public string Root => Path.Combine(Work, "android");

    public string Keys => Path.Combine(Work, "keys");

    public string SigningKey => Path.Combine(Keys, KeysCommand.SigningKeyFile);

    /// <summary>Publishes release <paramref name="sequence"/> with <paramref name="extra"/> options; any refusal fails the test.</summary>
    public void Publish(long sequence, params string[] extra) => Cli(["release", .. ReleaseArguments(sequence), .. extra]);

    /// <summary>The options of zavo-publish release for a new build of <paramref name="sequence"/>, its data file holding <paramref name="items"/>.</summary>
    public string[] ReleaseArguments(long sequence, string items = """{"items":[1,2]}""")
    {
        var number = sequence.ToString(CultureInfo.InvariantCulture);
        var assembly = Path.Combine(Work, $"Zavo.Gameplay.R{number}.dll");
        File.WriteAllBytes(assembly, GameplayImage.Build(sequence, 4_000));
        var content = Path.Combine(Work, "content-" + number);
        Directory.CreateDirectory(Path.Combine(content, "GameData"));
        Directory.CreateDirectory(Path.Combine(content, "bundles", "town"));
        File.WriteAllText(Path.Combine(content, "GameData", "items.json"), items);
        File.WriteAllText(Path.Combine(content, "bundles", "town", "town.vemo"), $$"""{"objects":[{"name":"Square {{number}}"}]}""");
        return
        [
            "--root", Root, "--sequence", number, "--platform", "Android", "--client-abi", "4", "--vemo", ReleaseLine.Environment.VemoVersion,
            "--signing-key", SigningKey, "--assembly", assembly, "--content", content, "--content-named",
        ];
    }

    /// <summary>
    /// Installs what the line at <paramref name="releaseRoot"/> offers <paramref name="installId"/>, into a fresh
    /// cache; with <paramref name="requireFreshTimestamp"/> the device follows the trust documents and refuses a
    /// release the served timestamp does not name.
    /// </summary>
    public ReleaseClient.Installed Install(Uri releaseRoot, string? installId, bool requireFreshTimestamp = false)
    {
        var install = Path.Combine(Work, "client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(install, "content"));
        var publicKey = File.ReadAllText(Path.Combine(Keys, KeysCommand.PublicKeyFile));
        var request = new HotCodeDownloadRequest(new Uri(releaseRoot, HotCodeDownloader.DescriptorFileName), releaseRoot, Path.Combine(install, "code"), publicKey, ReleaseLine.Environment) { InstallId = installId };
        var trust = requireFreshTimestamp ? new HotReleaseTrust(publicKey, Path.Combine(install, "trust.json"), requireFreshness: true) : null;
        return ReleaseClient.Install(new HttpHotCodeTransport(), request, Path.Combine(install, "content"), trust);
    }

    /// <summary><paramref name="count"/> install identifiers, the same on every run, spread over the rollout split.</summary>
    public static string[] InstallIds(int count) =>
        [.. Enumerable.Range(0, count).Select(i => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)))[..HotInstallId.Length])];

    /// <summary>Runs zavo-publish; a non-zero exit fails the test with its output.</summary>
    public static void Cli(params string[] args) => Assert.True(Cli(out var text, args) == 0, text);

    /// <summary>Runs zavo-publish and hands back its exit code and its output and errors together.</summary>
    public static int Cli(out string text, params string[] args)
    {
        var output = new StringWriter(new StringBuilder());
        var code = PublisherCli.Run(args, output, output);
        text = output.ToString();
        return code;
    }

    public void Dispose() => Directory.Delete(Work, recursive: true);
}
