using System.Collections;
using Zavo.Engine.Diagnostics;
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Install;

/// <summary>
/// A transport that can ask for a few files before anyone needs them. The first later transfer of the same request
/// (address, limit, time-out and header fields) takes the one under way or done instead of asking again: it receives
/// the same reports, and the file moves to its destination; every other transfer passes on unchanged. What nobody
/// took is stopped and removed by <see cref="Discard"/>. Nothing fetched ahead is judged here: whoever takes it
/// checks it as if it had just arrived.
/// </summary>
public sealed class HotTransferAhead : IHotCodeDownloadTransport
{
    private const string CycleFailure = "Önden aktarım iterator döngüsü.";

    private readonly IHotCodeDownloadTransport _inner;
    private readonly List<Ahead> _waiting = [];
    private string? _folder;
    private IDisposable? _folderLock;

    /// <summary>Passes transfers on to <paramref name="inner"/>, which also fetches ahead.</summary>
    public HotTransferAhead(IHotCodeDownloadTransport inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        var index = _waiting.FindIndex(ahead => ahead.Serves(request));
        if (index < 0)
        {
            return _inner.Download(request, completed);
        }

        var taken = _waiting[index];
        _waiting.RemoveAt(index);
        return taken.Deliver(request, completed);
    }

    /// <summary>
    /// Begins the transfers of <paramref name="requests"/>, each into a file of the new folder
    /// <paramref name="folder"/> (their own destinations are not used), which <paramref name="folderLock"/> keeps from
    /// other processes' sweeps until <see cref="Discard"/>. The routine returned advances those nobody took yet, once
    /// per frame, until each one ended or was taken.
    /// </summary>
    public IEnumerator Begin(string folder, IDisposable folderLock, IReadOnlyList<HotCodeTransferRequest> requests)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(folderLock);
        ArgumentNullException.ThrowIfNull(requests);
        _folderLock = folderLock;
        HotPrivateFiles.CreateDirectory(folder);
        _folder = folder;
        for (var i = 0; i < requests.Count; i++)
        {
            _waiting.Add(new Ahead(_inner, requests[i], Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }

        return Advance();
    }

    /// <summary>Stops what nobody took and removes the folder; a transfer that took one keeps it.</summary>
    public void Discard()
    {
        foreach (var ahead in _waiting)
        {
            ahead.Dispose();
        }

        _waiting.Clear();
        if (_folder is { } folder)
        {
            _folder = null;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder lies in a staging folder, which the next start's sweep empties.
                Log.Info("[RodUvizuvav] Önden alınan dosyaların klasörü silinemedi: " + folder + ": " + e.Message);
            }
        }

        _folderLock?.Dispose();
        _folderLock = null;
    }

    private IEnumerator Advance()
    {
        while (_waiting.Any(ahead => !ahead.Ended))
        {
            foreach (var ahead in _waiting.ToArray())
            {
                ahead.Step();
            }

            yield return null;
        }
    }

    /// <summary>One transfer begun ahead: its routine, where its body goes meanwhile, and what it reported.</summary>
    private sealed class Ahead : IDisposable
    {
        private readonly HotCodeTransferRequest _request;
        private readonly string _path;
        private readonly HotSideRoutine _routine;
        private readonly List<HotCodeTransferResult> _results = [];
        private Action<long>? _progress;
        private long _bytes;

        public Ahead(IHotCodeDownloadTransport inner, HotCodeTransferRequest request, string path)
        {
            _request = request;
            _path = path;
            var own = request.With(path, request.MaximumBytes, OnProgress, null);
            _routine = new HotSideRoutine(() => inner.Download(own, _results.Add), static () => new InvalidOperationException(CycleFailure));
        }

        public bool Ended => _routine.Ended;

        public bool Serves(HotCodeTransferRequest request) =>
            request.ResumePath is null
            && string.Equals(request.Uri.AbsoluteUri, _request.Uri.AbsoluteUri, StringComparison.Ordinal)
            && request.MaximumBytes == _request.MaximumBytes
            && request.TimeoutSeconds == _request.TimeoutSeconds
            && request.Headers.SequenceEqual(_request.Headers);

        public void Step() => _routine.Step();

        /// <summary>The rest of the transfer for <paramref name="request"/>: then its file moves to the destination and its reports follow.</summary>
        public IEnumerator Deliver(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
        {
            ArgumentNullException.ThrowIfNull(completed);
            _progress = request.Progress;
            if (_bytes > 0)
            {
                _progress?.Invoke(_bytes);
            }

            try
            {
                yield return _routine.Finish();
                if (File.Exists(_path))
                {
                    HotPrivateFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(request.DestinationPath))!);
                    File.Move(_path, request.DestinationPath);
                }
            }
            finally
            {
                Dispose();
            }

            foreach (var result in _results)
            {
                completed(result);
            }
        }

        public void Dispose()
        {
            _routine.Dispose();
            try
            {
                File.Delete(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Its folder goes with the fetch ahead, or with the next start's sweep.
            }
        }

        private void OnProgress(long bytes)
        {
            _bytes = bytes;
            _progress?.Invoke(bytes);
        }
    }
}
