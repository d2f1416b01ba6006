namespace Zavo.TestSupport;

/// <summary>How a <see cref="FaultProxy"/> damages an answer or a connection.</summary>
public enum FaultProxyMode
{
    /// <summary>The answer passes untouched.</summary>
    None,

    /// <summary>Only the first half of the body, announced with that shorter length.</summary>
    Truncate,

    /// <summary>One byte in the middle of the body changed, length kept.</summary>
    FlipByte,

    /// <summary>The body followed by <see cref="FaultProxy.ExtraByteCount"/> more bytes, announced with the longer length.</summary>
    ExtraBytes,

    /// <summary>The whole body, announced <see cref="FaultProxy.MissingByteCount"/> bytes longer; the connection closes short.</summary>
    WrongContentLength,

    /// <summary>A 302 answer pointing at the same path on the upstream server.</summary>
    Redirect,

    /// <summary>The true length announced, half of the body sent, then silence until the client leaves.</summary>
    Stall,

    /// <summary>Half of the body, then the connection is reset.</summary>
    ResetMidBody,

    /// <summary>The whole body in forty small pieces, one every 100 ms.</summary>
    SlowDrip,

    /// <summary>The body with no length announced, then filler bytes without end until the client leaves.</summary>
    Endless,

    /// <summary>The handshake presents a certificate from an authority nobody trusts.</summary>
    TlsFailure,

    /// <summary>The connection is closed before the handshake.</summary>
    HandshakeCut,
}
