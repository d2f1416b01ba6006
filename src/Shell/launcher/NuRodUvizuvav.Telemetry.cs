using System.Collections;
using System.Text;
using Zavo.Shell.Legacy;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    // Events added since start-up; a finished post keeps exactly the events added after it began.
    private long _eventsAdded;

    // The telemetry endpoint, or none when the configuration gives no usable one.
    private Uri? _telemetryUri;

    private void Report(string step, string code, long sequence)
    {
        var e = new HotTelemetryEvent(_settings.nativeBuild, sequence, NuIcerikGuncelleme.Platform, step, code);
        _outbox = _outbox.Add(e);
        _eventsAdded++;
        WriteSmall(OutboxFile, _outbox.Serialize());
        FlushTelemetry();
    }

    private void FlushTelemetry()
    {
        if (_outbox.Count == 0 || _telemetryUri == null || _destroying)
        {
            return;
        }

        StartRoutine(SendTelemetry(_telemetryUri, _outbox.ToBatchJson(), _eventsAdded));
    }

    private IEnumerator SendTelemetry(Uri endpoint, string json, long addedBefore)
    {
        var call = _services.TelemetryHttp.Post(
            endpoint,
            HotReleasePaths.TelemetryTimeoutSeconds,
            HotReleasePaths.TelemetryContentType,
            Encoding.UTF8.GetBytes(json));
        try
        {
            yield return call;
            if (!call.Succeeded || _destroying)
            {
                yield break;
            }

            // Only what this post carried leaves the outbox. Events added while it was on its way stay, also
            // when the full outbox dropped older ones to make room for them.
            var kept = Math.Min(_eventsAdded - addedBefore, _outbox.Count);
            if (kept == _outbox.Count && kept > 0)
            {
                yield break;
            }

            _outbox = kept == 0 ? HotTelemetryOutbox.Empty : LastEvents(_outbox, (int)kept);
            WriteSmall(OutboxFile, _outbox.Serialize());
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
