/*
 * Turns the banner command line into one BannerPublisher.Publish call. Run parses the arguments,
 * settles the defaults for body, update time and media, and reports to the given writer. Limits on
 * texts and media are checked by the publisher, whose exceptions Run lets through to its caller.
 */
namespace Zavo.Publisher;

/// <summary>zavo-publish banner: writes the announcement document and its media below a banner root.</summary>
public static class BannerCommand
{
    public const string Usage = """
        usage: zavo-publish banner --root DIR --revision NAME --title TEXT [--body TEXT | --body-file FILE]
                                   [--media FILE] [--updated TEXT]

        Writes the announcement the patcher shows while the game updates: the media first, as
        DIR/releases/<revision>/banner.png, .jpg or .mp4, then DIR/current.json naming it with its
        size and SHA-256, each by rename, so clients never see a document whose media is incomplete.
        A revision's media never changes: publish changed media under a new revision.

          --root DIR           the banner root (what zavo-server --banner serves below /zavoo/patch/banner/)
          --revision NAME      1 to 64 of A-Z, a-z, 0-9, '_' and '-'; names the media's folder
          --title TEXT         the title, at most 120 characters
          --body TEXT          the body text, at most 1500 characters (default empty)
          --body-file FILE     the body text from a UTF-8 file instead
          --media FILE         a .png or .jpg image of at most 8 MiB or an .mp4 video of at most 32 MiB;
                               without it the announcement is text only
          --updated TEXT       the update time shown as given (default now, UTC, ISO 8601)
          --help               show this text
        """;

    /// <summary>
    /// Run reads its values by these same names, so a new option needs an entry here, a read in Run
    /// and a line in Usage.
    /// </summary>
    private static readonly string[] Options = ["--root", "--revision", "--title", "--body", "--body-file", "--media", "--updated"];

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var arguments = Arguments.Parse(args, Options, []);
        // Comes before the required options are read, so --help works on its own.
        if (arguments.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        var root = arguments.Required("--root");
        var revision = arguments.Required("--revision");
        var title = arguments.Required("--title");
        if (arguments.Optional("--body") is not null && arguments.Optional("--body-file") is not null)
        {
            throw new ArgumentException("Give --body or --body-file, not both.");
        }

        // The file's text is taken whole, final line break included: 1500 characters plus a
        // newline count as 1501 and are refused by the publisher.
        var body = arguments.Optional("--body-file") is { } bodyFile ? File.ReadAllText(bodyFile) : arguments.Optional("--body") ?? string.Empty;
        var media = arguments.Optional("--media");
        // Prints one line per rename, media before current.json; media reused from an earlier run
        // is not renamed and prints none.
        var publisher = new BannerPublisher(root) { Renamed = path => output.WriteLine("Placed " + path) };
        publisher.Publish(revision, title, body, arguments.Optional("--updated") ?? BannerPublisher.Now(), media);
        // Names the source file, not the published one: summer.jpeg is reported here but placed as
        // banner.jpg.
        output.WriteLine($"Published announcement {revision}{(media is null ? " (text only)" : " with " + Path.GetFileName(media))} to {Path.GetFullPath(root)}");
        return 0;
    }
}
