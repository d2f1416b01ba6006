namespace Zavo.ReleaseServer.Telemetry;

/// <summary>The telemetry store could not be reached or refused the operation; the caller answers 503.</summary>
public sealed class TelemetryStoreUnavailableException : IOException
{
    public TelemetryStoreUnavailableException()
    {
    }

    public TelemetryStoreUnavailableException(string message)
        : base(message)
    {
    }

    public TelemetryStoreUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
