/*
 * Wraps another HTTP client so that a test can check which buffered GETs were started and whether
 * their handles were disposed. GetBuffered forwards the request to the inner client, wraps the
 * returned handle in a RecordedCall and appends it to Calls, so the list keeps start order. A
 * RecordedCall reads its progress live from the inner handle and adds just the requested limit and
 * the Disposed flag. Get and Post throw, so code under test that strays from buffered GETs fails
 * at once.
 */
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>Real HTTP that remembers every buffered GET it started and whether its call was released.</summary>
public sealed class RecordingHotHttp(IHotHttp inner) : IHotHttp
{
    public List<RecordedCall> Calls { get; } = [];

    public IEnumerable<string> Files => Calls.Select(c => Path.GetFileName(c.Uri.LocalPath));

    public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver) => throw new NotSupportedException();

    public IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes)
    {
        // The inner request starts before anything is recorded, so one that throws leaves no entry
        // in Calls.
        var call = new RecordedCall(uri, maximumBytes, inner.GetBuffered(uri, timeoutSeconds, maximumBytes));
        Calls.Add(call);
        return call;
    }

    public IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body) => throw new NotSupportedException();

    public sealed class RecordedCall(Uri uri, int maximumBytes, IHotHttpCall inner) : IHotHttpCall
    {
        public Uri Uri => uri;

        public int MaximumBytes => maximumBytes;

        public bool Disposed { get; private set; }

        public bool IsDone => inner.IsDone;

        public int StatusCode => inner.StatusCode;

        public string Url => inner.Url;

        public bool Succeeded => inner.Succeeded;

        public string? Error => inner.Error;

        public long BytesReceived => inner.BytesReceived;

        public byte[]? Body => inner.Body;

        public bool BodyTooLarge => inner.BodyTooLarge;

        public string? GetResponseHeader(string name) => inner.GetResponseHeader(name);

        public void Abort() => inner.Abort();

        public void Dispose()
        {
            Disposed = true;
            inner.Dispose();
        }
    }
}
