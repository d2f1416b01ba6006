using System.Collections;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Transfer;

/// <summary>
/// Passes transfers on to another transport, tells every byte count to the request's own callback and to
/// one observer, and flattens the inner routines into one routine of plain wait values. Once its routine
/// has ended or was abandoned, whatever the inner transport still reports is dropped.
/// </summary>
public sealed class HotProgressTransport : IHotCodeDownloadTransport
{
    /// <summary>The inner transport handed back no routine.</summary>
    public const string MissingRoutineFailure = "İlerleme taşıyıcısı işlem üretmedi.";

    /// <summary>A routine handed back a routine that is already running.</summary>
    public const string CycleFailure = "İlerleme iterator döngüsü.";

    private readonly IHotCodeDownloadTransport _inner;
    private readonly Action<HotCodeTransferRequest, long>? _progress;

    /// <summary>Wraps <paramref name="inner"/>; <paramref name="progress"/> is told the caller's request and each byte count.</summary>
    internal HotProgressTransport(IHotCodeDownloadTransport inner, Action<HotCodeTransferRequest, long>? progress)
    {
        _inner = inner;
        _progress = progress;
    }

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed) =>
        Run(request, completed);

    private IEnumerator Run(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        var active = true;
        var forwarding = request.With(
            request.DestinationPath,
            request.MaximumBytes,
            bytes =>
            {
                if (active)
                {
                    request.Progress?.Invoke(bytes);
                    _progress?.Invoke(request, bytes);
                }
            },
            request.ResumePath);

        IEnumerator? routine;
        try
        {
            routine = _inner.Download(forwarding, result =>
            {
                if (active)
                {
                    completed(result);
                }
            });
        }
        catch
        {
            active = false;
            throw;
        }

        if (routine == null)
        {
            active = false;
            throw new InvalidDataException(MissingRoutineFailure);
        }

        using var flat = new HotRoutineFlattener(routine, CycleFailure, () => active = false);
        while (flat.MoveNext())
        {
            yield return flat.Current;
        }
    }
}
