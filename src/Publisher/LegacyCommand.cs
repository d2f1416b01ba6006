/*
 * Publishes one release of the legacy content line from a content folder. Run loads the signing
 * key, fills a LegacyReleaseBuilder through AddContent, and finds the sequence published now
 * through PublishedSequence. It then refuses a sequence that is not higher or a release directory
 * that exists, and verifies the signed manifest as a client would. Publish is the last step, so a
 * failed check leaves the release root as it was. The same key signs the new manifest and must
 * verify the old one, which ties a line to one signing key.
 */
using Zavo.Release.Building;
using Zavo.Release.Legacy;
using Zavo.Release.Signing;

namespace Zavo.Publisher;

/// <summary>zavo-publish legacy: publishes one release of the legacy content line from a content folder.</summary>
public static class LegacyCommand
{
    /// <summary>Folder of the bundles in a legacy release.</summary>
    public const string BundleDirectory = "Bundles/";

    private const string BundleKind = "bundle";

    public const string Usage = """
        usage: zavo-publish legacy --root DIR --platform NAME --release NAME --sequence N
                                   --signing-key FILE --content DIR

        Publishes one release of the legacy content line: every file goes to
        DIR/<platform>/releases/<release>/files/<path> first, then the signed manifest replaces
        DIR/<platform>/current.json, each by rename, so the server never offers a manifest whose files
        are not all in place. Releases are never rewritten: a release name already present is refused.
        The manifest carries this build's client ABI and engine version and is checked as a client
        checks it before anything is written.

          --root DIR           the legacy line's directory (what zavo-server --legacy serves)
          --platform NAME      the platform's directory and the manifest's platform, e.g. Android
          --release NAME       the release's name and directory: letters, digits, '_' and '-'
          --sequence N         above the sequence of the manifest published now
          --signing-key FILE   signing-key.pem from "zavo-publish keys"
          --content DIR        content folder: GameData/ files (.json) and bundles/<name>/ folders;
                               a bundle becomes Bundles/<name>.bundle, its files below a "resources"
                               folder are resources, its .vemo files scenes
          --help               show this text
        """;

    private static readonly string[] Options = ["--root", "--platform", "--release", "--sequence", "--signing-key", "--content"];

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var arguments = Arguments.Parse(args, Options, []);
        if (arguments.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        var platform = arguments.Required("--platform");
        var release = arguments.Required("--release");
        var sequence = arguments.Number("--sequence");
        var folder = arguments.Required("--content");
        // Loaded before the content is read, so a wrong key path fails early; disposed when Run
        // returns or throws.
        using var key = ReleaseSigningKey.LoadPrivateKey(arguments.Required("--signing-key"));

        var builder = new LegacyReleaseBuilder(platform, release, sequence);
        output.WriteLine("Reading content from " + folder);
        AddContent(builder, folder);

        var platformRoot = Path.Combine(root, platform);
        // The manifest is looked up below the platform's own directory, so platforms under one
        // root have independent sequences.
        var lowest = PublishedSequence(Path.Combine(platformRoot, LegacyReleaseBuilder.ManifestName), key, platform);
        // Strictly higher is required: after 7, another 7 is refused and 8 passes. With no
        // manifest yet the floor is 0, so a first release needs at least 1.
        if (sequence <= lowest)
        {
            throw new ArgumentException($"Sequence {sequence} is not above the published sequence {lowest}; clients would keep the release they have.");
        }

        var releaseDirectory = Path.Combine(platformRoot, "releases", release);
        // Tests for a plain file of that name too, since it would stand in the way of the
        // directory.
        if (Directory.Exists(releaseDirectory) || File.Exists(releaseDirectory))
        {
            throw new IOException($"{releaseDirectory} already exists; a published release is never rewritten. Choose another --release.");
        }

        // The manifest is checked exactly as a client checks it before a single file is written.
        LegacyReleaseBuilder.VerifyAsClient(builder.Sign(key), key.PublicKeyXml, platform, lowest);
        // Takes the root rather than platformRoot, because the builder was already given the
        // platform and release name when it was made.
        builder.Publish(root, key);
        output.WriteLine($"Published legacy release {release} (sequence {sequence}, {builder.Contents.Count} files) to {Path.GetFullPath(platformRoot)}");
        return 0;
    }

    /// <summary>
    /// Reads the folder with the reader of the current content format, then copies the result over:
    /// data files first, then bundles with their resources and scenes. Content naming is switched
    /// off, as the legacy line addresses bundles by plain path.
    /// </summary>
    private static void AddContent(LegacyReleaseBuilder builder, string folder)
    {
        var content = new ContentReleaseBuilder();
        ContentFolder.AddTo(content, folder, contentNamed: false);

        foreach (var (path, bytes) in content.ReadData())
        {
            builder.AddData(path, bytes);
        }

        foreach (var bundle in content.Bundles)
        {
            // The legacy builder calls below have no place for dependencies or content-named
            // bundles. Stopping here keeps such a setting from being dropped without notice.
            if (bundle.Dependencies.Count > 0 || bundle.ContentNamed)
            {
                throw new ArgumentException($"Bundle '{bundle.Name}': the legacy line has no bundle dependencies or content-named bundles; remove its {ContentFolder.BundleSettingsFile}.");
            }

            // One path ties the entries together: a bundle "ui" becomes Bundles/ui.bundle, and the
            // file entry, its assets and its scenes must all carry that same string for a lookup
            // to reach the bundle.
            var path = BundleDirectory + bundle.Name + ContentBundle.Extension;
            builder.AddFile(path, BundleKind, bundle.Render(path));
            foreach (var (resource, asset) in bundle.Resources)
            {
                builder.AddAsset(resource, path, asset);
            }

            foreach (var (name, scenePath) in bundle.Scenes)
            {
                builder.AddScene(name, path, scenePath);
            }
        }
    }

    // 0 when the line has no manifest yet; one this key did not sign is never replaced silently.
    private static long PublishedSequence(string manifestPath, ReleaseSigningKey key, string platform)
    {
        // A missing manifest means a new line, not an error; a manifest that exists but fails to
        // verify takes the other way out, below.
        if (!File.Exists(manifestPath))
        {
            return 0;
        }

        // Errors that mean a malformed or wrongly signed manifest become one message naming the
        // file. Others, such as a failed read, pass through as they are, because moving the
        // manifest away would not be the answer to them.
        try
        {
            // The floor is 0 because this call is only after the published sequence, which it
            // returns; the real comparison with the new sequence is made in Run.
            return LegacyReleaseBuilder.VerifyAsClient(File.ReadAllText(manifestPath), key.PublicKeyXml, platform, 0);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or System.Text.Json.JsonException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidDataException($"{manifestPath} does not verify with this signing key ({ex.Message}); move it away to start the line anew.", ex);
        }
    }
}
