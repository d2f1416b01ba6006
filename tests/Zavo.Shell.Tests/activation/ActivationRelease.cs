using Zavo.Shell.Code;
using Zavo.Shell.Content;

namespace Zavo.Shell.Tests.Activation;

/// <summary>A staged code release with its verified content in a directory of its own.</summary>
internal sealed record ActivationRelease(string Label, HotCodeStagedCandidate Candidate, HotVerifiedContent Content, string ContentRoot)
{
    /// <summary>Absolute path of one of the release's bundle files.</summary>
    public string BundleFile(string path) => Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar));
}
