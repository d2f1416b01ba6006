using System.Text;

namespace Zavo.Publisher.Tests.Cli;

/// <summary>Runs the command line in-process and hands back its exit code and everything it wrote.</summary>
internal static class PublisherRun
{
    public static int Run(out string text, params string[] args)
    {
        var output = new StringWriter(new StringBuilder());
        var error = new StringWriter(new StringBuilder());
        var code = PublisherCli.Run(args, output, error);
        text = output + error.ToString();
        return code;
    }
}
