using System.Globalization;
using System.Text;
using Zavo.Release.Building;
using Zavo.Shell.Transfer;
using Zavo.Shell.Trust;

namespace Zavo.Release.Signing;

/// <summary>
/// The trust documents of one release root: reading the version they reach, and writing the next one. Every
/// version is checked exactly as a client checks it before it is written, so the publisher never serves a
/// document its clients would refuse.
/// </summary>
public static class TrustRotation
{
    /// <summary>The file of version <paramref name="version"/> below <paramref name="releaseRoot"/>.</summary>
    public static string DocumentPath(string releaseRoot, long version) =>
        Path.Combine(releaseRoot, HotReleasePaths.TrustFolderName, version.ToString(CultureInfo.InvariantCulture), HotReleasePaths.TrustDocumentName);

    /// <summary>The version the documents in <paramref name="releaseRoot"/> reach from <paramref name="builtInKeyXml"/>, as a client walks them.</summary>
    /// <exception cref="InvalidDataException">A document there is refused.</exception>
    public static TrustVersion Current(string releaseRoot, string builtInKeyXml)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseRoot);
        var state = HotTrustState.FromBuiltInKey(builtInKeyXml);
        while (File.Exists(DocumentPath(releaseRoot, state.Version + 1)))
        {
            state = state.Advance(File.ReadAllText(DocumentPath(releaseRoot, state.Version + 1), Encoding.UTF8));
        }

        return new TrustVersion(state);
    }

    /// <summary>
    /// The version after <paramref name="current"/>, listing <paramref name="keys"/> with <paramref name="threshold"/>
    /// and <paramref name="timestampKeys"/>, signed by <paramref name="signers"/> (keys of the current version and
    /// every new key): its envelope and the state a client reaches with it. Nothing is written.
    /// </summary>
    /// <exception cref="InvalidDataException">A client would refuse the document.</exception>
    public static (string Envelope, TrustVersion State) Next(
        TrustVersion current,
        IReadOnlyList<string> keys,
        int threshold,
        IReadOnlyList<string> timestampKeys,
        IReadOnlyList<ReleaseSigningKey> signers)
    {
        ArgumentNullException.ThrowIfNull(current);
        var envelope = new TrustDocumentBuilder(current.Version + 1, keys, threshold, timestampKeys).SignAll(signers);
        return (envelope, new TrustVersion(current.State.Advance(envelope)));
    }

    /// <summary>Serves <paramref name="envelope"/> as version <paramref name="version"/> of <paramref name="releaseRoot"/>.</summary>
    /// <exception cref="IOException">The version's file exists already.</exception>
    public static void Write(string releaseRoot, long version, string envelope)
    {
        ArgumentException.ThrowIfNullOrEmpty(releaseRoot);
        ArgumentException.ThrowIfNullOrEmpty(envelope);
        var path = DocumentPath(releaseRoot, version);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        PrivateFile.WriteNewPublic(path, Encoding.UTF8.GetBytes(envelope));
    }
}
