using System.Collections;
using System.Text;
using Zavo.Shell.Legacy;
using Zavo.Shell.Platform;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Launcher;

/// <summary>
/// The launcher's telemetry: every event goes into the outbox file first and the whole outbox is posted to the
/// configured endpoint; a post that went through removes exactly the events it carried.
/// </summary>
internal sealed class LauncherTelemetry
{
    /// <summary>The telemetry outbox's file in the launcher folder.</summary>
    public const string OutboxFile = "telemetry-outbox.txt";

    private readonly LauncherSmallFiles _files;
    private readonly IHotHttp _http;
    private readonly Uri? _endpoint;
    private readonly int _nativeBuild;
    private readonly Action<IEnumerator> _start;
    private readonly Func<bool> _stopped;

    // Events added since start-up; a finished post keeps exactly the events added after it began.
    private long _eventsAdded;

    /// <summary>
    /// Reads the outbox kept in <paramref name="files"/>. Posts go to <paramref name="endpoint"/> (none keeps
    /// events on the device) through routines handed to <paramref name="start"/>; once <paramref name="stopped"/>
    /// answers true nothing more is posted or written after a post.
    /// </summary>
    public LauncherTelemetry(LauncherSmallFiles files, IHotHttp http, Uri? endpoint, int nativeBuild, Action<IEnumerator> start, Func<bool> stopped)
    {
        _files = files;
        _http = http;
        _endpoint = endpoint;
        _nativeBuild = nativeBuild;
        _start = start;
        _stopped = stopped;
        Outbox = HotTelemetryOutbox.Parse(files.Read(OutboxFile));
    }

    /// <summary>The events not yet delivered.</summary>
    public HotTelemetryOutbox Outbox { get; private set; }

    /// <summary>Stores one event and posts the outbox.</summary>
    public void Report(string step, string code, long sequence)
    {
        var e = new HotTelemetryEvent(_nativeBuild, sequence, NuIcerikGuncelleme.Platform, step, code);
        Outbox = Outbox.Add(e);
        _eventsAdded++;
        _files.Write(OutboxFile, Outbox.Serialize());
        FlushTelemetry();
    }

    /// <summary>Posts the outbox when it holds anything and there is an endpoint.</summary>
    public void FlushTelemetry()
    {
        if (Outbox.Count == 0 || _endpoint == null || _stopped())
        {
            return;
        }

        _start(SendTelemetry(_endpoint, Outbox.ToBatchJson(), _eventsAdded));
    }

    private IEnumerator SendTelemetry(Uri endpoint, string json, long addedBefore)
    {
        var call = _http.Post(
            endpoint,
            HotReleasePaths.TelemetryTimeoutSeconds,
            HotReleasePaths.TelemetryContentType,
            Encoding.UTF8.GetBytes(json));
        try
        {
            yield return call;
            if (!call.Succeeded || _stopped())
            {
                yield break;
            }

            // Only what this post carried leaves the outbox. Events added while it was on its way stay, also
            // when the full outbox dropped older ones to make room for them.
            var kept = Math.Min(_eventsAdded - addedBefore, Outbox.Count);
            if (kept == Outbox.Count && kept > 0)
            {
                yield break;
            }

            Outbox = kept == 0 ? HotTelemetryOutbox.Empty : LastEvents(Outbox, (int)kept);
            _files.Write(OutboxFile, Outbox.Serialize());
        }
        finally
        {
            call.Dispose();
        }
    }

    private static HotTelemetryOutbox LastEvents(HotTelemetryOutbox outbox, int count)
    {
        var lines = outbox.Serialize().Split('\n');
        return HotTelemetryOutbox.Parse(string.Join('\n', lines[^count..]));
    }
}
