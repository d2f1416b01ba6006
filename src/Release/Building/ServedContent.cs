using Zavo.Shell.Content;

namespace Zavo.Release.Building;

/// <summary>
/// The files a served content descriptor lists, read without checking its signature: for the release side's
/// own files, never for what a client may trust.
/// </summary>
/// <param name="Paths">The content files' paths below the tree.</param>
/// <param name="Digests">Their SHA-256 digests, which also name their compressed copies and deltas.</param>
public sealed record ServedContent(IReadOnlySet<string> Paths, IReadOnlySet<string> Digests)
{
    /// <summary>The folder below a tree that holds compressed copies and deltas of its content files.</summary>
    public const string TransferDirectory = HotTransferIndex.Directory;

    /// <summary>
    /// The files the content descriptor at <paramref name="path"/> lists, or none when the file is larger than a
    /// client reads or is not a descriptor envelope.
    /// </summary>
    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static ServedContent? Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (new FileInfo(path).Length > HotContentDescriptor.MaxEnvelopeBytes)
        {
            return null;
        }

        if (ServedRelease.UncheckedPayload<HotContentDescriptor>(File.ReadAllText(path))?.Files is not { } files)
        {
            return null;
        }

        var listed = files.OfType<HotContentFile>().ToList();
        return new ServedContent(
            listed.Select(f => f.Path).OfType<string>().ToHashSet(StringComparer.Ordinal),
            listed.Select(f => f.Sha256).OfType<string>().ToHashSet(StringComparer.Ordinal));
    }
}
