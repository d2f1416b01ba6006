/*
 * Writes a new game project from template files embedded in this assembly as resources. Run checks
 * that the target folder is absent or empty and that the package feed holds the engine and shell
 * packages of this build's engine version, then calls Write. Write unpacks the template and fills
 * the feed path and version into two of its files. DefaultFeed reads the feed location from the
 * assembly's metadata and is asked only when --feed is not given. The checks come before the first
 * write, so a refusal leaves no half-made project.
 */
using System.Reflection;
using System.Security;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>zavo-publish new: writes a game project of a team's own that builds outside this repository against the API packages.</summary>
public static class NewCommand
{
    /// <summary>Prefix of the template's files among this assembly's resources.</summary>
    public const string TemplatePrefix = "template/";

    /// <summary>Name of the assembly metadata that gives the folder feed this build's "./zavo setup" packs into.</summary>
    public const string FeedMetadata = "ZavoPackageFeed";

    public const string Usage = """
        usage: zavo-publish new DIR [--feed DIR]

        Writes a new game into DIR (which must not exist or be empty): a C# project that references the
        engine and the shell as NuGet packages, the entry module, a first screen, and a content folder
        with one data file, one scene and one image. It builds on its own with "dotnet build DIR";
        "zavo-publish release --project DIR --content DIR/Content" publishes it, giving the assembly
        the name each release needs.

          DIR          the folder of the new game
          --feed DIR   the folder feed with the Zavo.Engine and Zavo.Shell packages (default the one
                       "./zavo setup" fills in the repository this publisher was built in)
          --help       show this text
        """;

    /// <summary>
    /// Finishes by printing the build and publish commands with the target as the user typed it, so
    /// they work from the same working directory.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        // The folder counts only as the first argument and only without a leading dash, so "new
        // --help" has no target and still reaches the parser. A missing folder is reported after
        // the help check for the same reason.
        var target = args.Count > 0 && !args[0].StartsWith('-') ? args[0] : null;
        var arguments = Arguments.Parse([.. args.Skip(target is null ? 0 : 1)], ["--feed"], []);
        if (arguments.Help)
        {
            output.Write(Usage);
            return 0;
        }

        if (target is null)
        {
            throw new ArgumentException("Name the folder of the new game: zavo-publish new DIR.");
        }

        var directory = Path.GetFullPath(target);
        // An existing empty folder is fine; a file of that name or a folder with any entry is
        // refused, so the template cannot overwrite anything.
        if (File.Exists(directory) || (Directory.Exists(directory) && Directory.EnumerateFileSystemEntries(directory).Any()))
        {
            throw new IOException($"{directory} already exists and is not an empty folder; nothing was written.");
        }

        // The right side runs only without --feed, so a build that knows no feed still works when
        // the option is given.
        var feed = Path.GetFullPath(arguments.Optional("--feed") ?? DefaultFeed());
        var version = ClientLine.CurrentEngineVersion;
        // Both packages must be there in exactly this version, which is also written into the
        // project. Checking now gives a clear message here instead of a failed restore in the new
        // game.
        if (!File.Exists(Path.Combine(feed, $"Zavo.Engine.{version}.nupkg")) || !File.Exists(Path.Combine(feed, $"Zavo.Shell.{version}.nupkg")))
        {
            throw new IOException($"The feed {feed} holds no Zavo.Engine and Zavo.Shell packages of version {version}; run ./zavo setup in the shell's repository, or give --feed.");
        }

        Write(directory, feed, version);
        output.WriteLine($"Made a new game in {directory} (engine and shell API {version} from {feed}).");
        output.WriteLine("Build it:    dotnet build " + target);
        output.WriteLine("Publish it:  zavo-publish release --project " + target + " --content " + Path.Combine(target, "Content") + " --sequence 1 ...");
        output.WriteLine("The entry scene is \"main\"; the guide in docs/your-own-game.md goes from here to a live switch.");
        return 0;
    }

    private static void Write(string directory, string feed, string version)
    {
        var assembly = typeof(NewCommand).Assembly;
        var written = 0;
        // The prefix separates template files from any other resources, and ordinal sorting makes
        // the writing order repeatable.
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(TemplatePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            // The rest of the resource name is the path in the project: "template/Content/a.json"
            // becomes Content/a.json, with the platform's own separator. Parent folders are made
            // as needed.
            var relative = resource[TemplatePrefix.Length..];
            var path = Path.Combine(directory, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var stream = assembly.GetManifestResourceStream(resource)!;
            // Only these two files have placeholders filled in. Both are XML, so the values are
            // escaped: a feed path with "&" is written as "&amp;" and the file stays well formed.
            // Other files are copied byte for byte, which keeps images intact.
            if (relative is "nuget.config" or "Directory.Build.props")
            {
                var text = new StreamReader(stream).ReadToEnd()
                    .Replace("{{ZavoFeed}}", SecurityElement.Escape(feed), StringComparison.Ordinal)
                    .Replace("{{ZavoApiVersion}}", SecurityElement.Escape(version), StringComparison.Ordinal);
                File.WriteAllText(path, text);
            }
            else
            {
                using var file = File.Create(path);
                stream.CopyTo(file);
            }

            written++;
        }

        // Without this check an assembly with no embedded template would report success while
        // having made nothing.
        if (written == 0)
        {
            throw new InvalidOperationException("This zavo-publish was built without the game template.");
        }
    }

    /// <summary>
    /// Takes the first metadata entry with the feed key; a missing entry or a null value both end
    /// in the request for --feed.
    /// </summary>
    private static string DefaultFeed() =>
        typeof(NewCommand).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == FeedMetadata)?.Value
            ?? throw new ArgumentException("This zavo-publish knows no package feed; give --feed.");
}
