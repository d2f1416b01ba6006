namespace Zavo.ReleaseServer.Logging;

/// <summary>
/// The file a request is answered with, set by the file server before it sends the body, so the request log
/// can tell observers which file left whole.
/// </summary>
/// <param name="Directory">The directory of the root the file was served from.</param>
/// <param name="Path">The file's path below it, decoded, with '/' between segments.</param>
/// <param name="BodyLength">Bytes the answer's body carries.</param>
/// <param name="ReachesEnd">Whether those bytes run to the file's last byte (a whole file, or the rest of one).</param>
public sealed record ServedFile(string Directory, string Path, long BodyLength, bool ReachesEnd);
