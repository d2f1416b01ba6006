using Zavo.Engine.Async;

namespace Zavo.Shell.Platform;

/// <summary>
/// One request on its way, as a wait object a step-wise routine can hand back. Everything is read on
/// the main thread; the outcome is final once <see cref="IEngineWait.IsDone"/> is true. Disposing aborts
/// a running call; the caller's receiver stays the caller's to release.
/// </summary>
public interface IHotHttpCall : IEngineWait, IDisposable
{
    /// <summary>The HTTP status; 0 when no answer arrived (and for file reads).</summary>
    int StatusCode { get; }

    /// <summary>The address that finally answered (the address asked for until an answer arrived).</summary>
    string Url { get; }

    /// <summary>The whole body arrived, nothing refused it, and the status is below 400.</summary>
    bool Succeeded { get; }

    /// <summary>Why the call failed, carrying the facility's usual phrases; none on success.</summary>
    string? Error { get; }

    /// <summary>Body bytes received so far.</summary>
    long BytesReceived { get; }

    /// <summary>For buffered GETs, the body received (also after a failure); none otherwise.</summary>
    byte[]? Body { get; }

    /// <summary>For buffered GETs, whether the body was announced or found longer than the cap.</summary>
    bool BodyTooLarge { get; }

    /// <summary>A response header field's value, or none.</summary>
    string? GetResponseHeader(string name);

    /// <summary>Stops a running call at once; it fails and the receiver hears nothing more.</summary>
    void Abort();
}
