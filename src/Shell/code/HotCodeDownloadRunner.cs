using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Zavo.Engine.Core;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Code;

/// <summary>
/// A component that runs one code download at a time on its object, advancing it once per frame, and reports
/// the result; disabling or destroying the component cancels the download, and a cancelled or superseded
/// download never reports.
/// </summary>
public sealed class HotCodeDownloadRunner : Component
{
    private IEnumerator? _operation;
    private Routine? _routine;
    private int _generation;

    /// <summary>Whether a download runs.</summary>
    public bool IsDownloading => _operation != null;

    /// <summary>Starts a download without progress reports; see the overload with a progress callback.</summary>
    public void Begin(HotCodeDownloadRequest request, Action<HotCodeDownloadResult> completed, IHotCodeDownloadTransport? transport) =>
        Begin(request, completed, transport, null);

    /// <summary>
    /// Starts a download through <paramref name="transport"/> (the HTTPS transport when none is given).
    /// <paramref name="progress"/>, when given, is told 0 and a text with each byte count that arrives.
    /// </summary>
    /// <exception cref="InvalidOperationException">The component is not active and enabled, or a download already runs.</exception>
    public void Begin(
        HotCodeDownloadRequest request,
        Action<HotCodeDownloadResult> completed,
        IHotCodeDownloadTransport? transport,
        Action<float, string>? progress)
    {
        if (!IsActiveAndEnabled || IsDestroyed)
        {
            throw new InvalidOperationException("Hot kod indirme sahibi etkin değil.");
        }

        if (_operation != null)
        {
            throw new InvalidOperationException("Hot kod indirmesi zaten sürüyor.");
        }

        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        var observed = new HotProgressTransport(
            transport ?? new HttpHotCodeTransport(),
            progress == null ? null : (_, bytes) => progress(0, ProgressText(bytes)));
        HotCodeDownloadResult? kept = null;
        var operation = new HotCodeDownloader(observed).DownloadAndStage(request, result => kept = result);
        _operation = operation;
        var generation = ++_generation;
        var routine = StartRoutine(Drive(operation, generation, () => kept, completed));
        if (_generation == generation && ReferenceEquals(_operation, operation))
        {
            _routine = routine;
        }
    }

    /// <summary>Stops the running download, if any, without a report; its staging directory is removed.</summary>
    public void Cancel()
    {
        var operation = _operation;
        var routine = _routine;
        _operation = null;
        _routine = null;
        _generation++;
        ExceptionDispatchInfo? failure = null;
        try
        {
            (operation as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }

        if (routine != null)
        {
            StopRoutine(routine);
        }

        failure?.Throw();
    }

    /// <summary>The progress text for a byte count; a negative count shows as 0.</summary>
    internal static string ProgressText(long bytes) =>
        "İndirilen: " + Math.Max(0, bytes).ToString(CultureInfo.InvariantCulture) + " bayt";

    protected override void OnDisabled() => Cancel();

    protected override void OnDestroyed() => Cancel();

    private IEnumerator Drive(IEnumerator operation, int generation, Func<HotCodeDownloadResult?> kept, Action<HotCodeDownloadResult> completed)
    {
        try
        {
            while (_generation == generation && operation.MoveNext())
            {
                yield return operation.Current;
            }
        }
        finally
        {
            (operation as IDisposable)?.Dispose();
            if (_generation == generation && ReferenceEquals(_operation, operation))
            {
                _operation = null;
                _routine = null;
            }
        }

        // The downloader reports in its last step, so a download that ran to its end has a result.
        if (_generation == generation && IsActiveAndEnabled && kept() is { } result)
        {
            completed(result);
        }
    }
}
