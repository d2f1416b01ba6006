using Zavo.Release.Signing;

namespace Zavo.Release.Building;

/// <summary>The content half of a release as a builder writes it: files into the release directory, entries into the content descriptor.</summary>
public interface IReleaseContent
{
    /// <summary>Writes the content files below <paramref name="releaseDirectory"/>, lists them in <paramref name="descriptor"/> and returns their release paths.</summary>
    IReadOnlyList<string> WriteTo(string releaseDirectory, HotContentDescriptorBuilder descriptor);
}
