using System.Security.Cryptography;
using System.Text;
using Zavo.Engine.Scenes;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.ReleaseServer.Tests.Publishing;

/// <summary>
/// One platform's release line in a temporary directory: real releases built, signed and optionally
/// encrypted by the publisher, the root a server serves, and a fresh client cache per install.
/// </summary>
internal sealed class ReleaseLine : IDisposable
{
    public const string ItemsData = "GameData/items.json";

    public static readonly HotCodeEnvironment Environment = new(4, "Android", "1.0.0", 1, 0);

    /// <summary>The same client line as the publisher builds for it.</summary>
    public static readonly ClientLine Line = new(Environment.ClientAbi, Environment.Platform, Environment.VemoVersion, Environment.ContractVersion);

    private static readonly Lazy<ReleaseSigningKey> SigningKey = new(() => ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits));

    private int _installs;

    public string Work { get; } = Directory.CreateTempSubdirectory("zavo-release-line-").FullName;

    /// <summary>The directory holding the release roots, one per platform.</summary>
    public string Releases => Path.Combine(Work, "releases");

    /// <summary>The android release root that servers serve below "/android/".</summary>
    public string Root => Path.Combine(Releases, "android");

    public static ReleaseSigningKey Key => SigningKey.Value;

    public byte[] ClientSecret { get; } = RandomNumberGenerator.GetBytes(32);

    public byte[] MasterSecret { get; } = RandomNumberGenerator.GetBytes(32);

    /// <summary>The plain assembly image of each staged sequence.</summary>
    public Dictionary<long, byte[]> Images { get; } = [];

    /// <summary>
    /// Builds release <paramref name="sequence"/>: an assembly of about <paramref name="assemblyBytes"/>, a
    /// content-named bundle and a data file of about <paramref name="dataBytes"/> at the same path in every release.
    /// </summary>
    public StagedRelease Stage(long sequence, bool encrypted, int assemblyBytes, int dataBytes)
    {
        var image = GameplayImage.Build(sequence, assemblyBytes);
        Images[sequence] = image;
        var builder = new ReleaseBuilder(new CodeReleaseBuilder(Line, sequence, image));
        builder.Content.AddBundle("ui", contentNamed: true)
            .AddTextResource("assets/ui/resources/hud/title.txt", "Zavo " + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture))
;
        builder.Content.AddBundle("town", contentNamed: true)
            .DependsOn("ui")
            .AddScene("assets/town/town.vemo", new SceneData { Objects = [new ObjectData { Name = "Square" }] });
        var filler = Convert.ToBase64String(RandomNumberGenerator.GetBytes(dataBytes * 3 / 4));
        builder.Content.AddData(ItemsData, Encoding.UTF8.GetBytes("{\"release\":" + sequence.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"filler\":\"" + filler + "\"}"));
        return builder.Build(Path.Combine(Work, "staged-" + Guid.NewGuid().ToString("N")), Key, encrypted ? MasterSecret : null);
    }

    /// <summary>A download request for the line at <paramref name="releaseRoot"/> into a new client cache, with its content folder.</summary>
    public (HotCodeDownloadRequest Request, string ContentDirectory) NewInstall(Uri releaseRoot)
    {
        var install = Path.Combine(Work, "client-" + (++_installs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var content = Path.Combine(install, "content");
        Directory.CreateDirectory(content);
        var request = new HotCodeDownloadRequest(new Uri(releaseRoot, HotCodeDownloader.DescriptorFileName), releaseRoot, Path.Combine(install, "code"), Key.PublicKeyXml, Environment);
        return (request, content);
    }

    public void Dispose() => Directory.Delete(Work, recursive: true);
}
