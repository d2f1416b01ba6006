using System.Collections;
using System.Runtime.CompilerServices;
using Zavo.Engine.Core;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Content;

/// <summary>A component that drives one content download at a time and stops it when disabled or destroyed.</summary>
public sealed class HotContentDownloadRunner : Component
{
    private IEnumerator? _operation;
    private Routine? _routine;
    private int _generation;

    /// <summary>A download is running.</summary>
    public bool IsDownloading => _operation != null;

    /// <summary>Starts a download without progress reports; without a transport the HTTPS transport is used.</summary>
    public void Begin(HotContentDownloadRequest request, Action<HotContentDownloadResult> completed, IHotCodeDownloadTransport? transport) =>
        Begin(request, completed, transport, (Action<HotContentProgress>?)null);

    /// <summary>Starts a download reporting progress records; <paramref name="completed"/> hears of its end unless it is cancelled first.</summary>
    /// <exception cref="InvalidOperationException">The component is not active and enabled, or a download is running.</exception>
    public void Begin(
        HotContentDownloadRequest request,
        Action<HotContentDownloadResult> completed,
        IHotCodeDownloadTransport? transport,
        Action<HotContentProgress>? progress) =>
        Start(request, completed, transport, (downloader, keep) => downloader.DownloadAndStage(request, keep, progress));

    /// <summary>As above, reporting each record's fraction and display text.</summary>
    public void Begin(
        HotContentDownloadRequest request,
        Action<HotContentDownloadResult> completed,
        IHotCodeDownloadTransport? transport,
        Action<float, string>? progress) =>
        Start(request, completed, transport, (downloader, keep) => downloader.DownloadAndStage(request, keep, progress));

    /// <summary>Stops the running download, if any: its staging directory is removed, and no result is delivered.</summary>
    public void Cancel()
    {
        var operation = _operation;
        var routine = _routine;
        _operation = null;
        _routine = null;
        _generation = unchecked(_generation + 1);
        try
        {
            (operation as IDisposable)?.Dispose();
        }
        finally
        {
            if (routine != null)
            {
                StopRoutine(routine);
            }
        }
    }

    protected override void OnDisabled() => Cancel();

    protected override void OnDestroyed() => Cancel();

    private void Start(
        HotContentDownloadRequest request,
        Action<HotContentDownloadResult> completed,
        IHotCodeDownloadTransport? transport,
        Func<HotContentDownloader, Action<HotContentDownloadResult>, IEnumerator> download)
    {
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException("İçerik indirme owner'ı etkin değil.");
        }

        if (_operation != null)
        {
            throw new InvalidOperationException("İçerik indirmesi zaten sürüyor.");
        }

        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        var slot = new StrongBox<HotContentDownloadResult?>();
        var operation = download(new HotContentDownloader(transport ?? new HttpHotCodeTransport()), result => slot.Value = result);
        _operation = operation;
        _generation = unchecked(_generation + 1);
        var generation = _generation;

        // The first step runs inside StartRoutine, so the run may already be over when it returns.
        var routine = StartRoutine(Run(operation, generation, slot, completed));
        if (generation == _generation && ReferenceEquals(_operation, operation))
        {
            _routine = routine;
        }
    }

    private IEnumerator Run(IEnumerator operation, int generation, StrongBox<HotContentDownloadResult?> slot, Action<HotContentDownloadResult> completed)
    {
        try
        {
            while (generation == _generation && operation.MoveNext())
            {
                yield return operation.Current;
            }
        }
        finally
        {
            (operation as IDisposable)?.Dispose();
            if (generation == _generation && ReferenceEquals(_operation, operation))
            {
                _operation = null;
                _routine = null;
            }
        }

        if (generation == _generation && IsActiveAndEnabled && slot.Value != null)
        {
            completed(slot.Value);
        }
    }
}
