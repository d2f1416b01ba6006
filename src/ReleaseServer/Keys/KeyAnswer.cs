namespace Zavo.ReleaseServer.Keys;

/// <summary>
/// The key service's answer to one request: a status, the wrapped key on success, the server clock
/// when the client's clock is off, and a short reason for the log (never a secret).
/// </summary>
public sealed record KeyAnswer(int Status, string? Body, long? ServerTime, string Reason);
