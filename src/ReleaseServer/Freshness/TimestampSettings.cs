using Zavo.Release.Signing;

namespace Zavo.ReleaseServer.Freshness;

/// <summary>How the server signs timestamps: the online key, how long one holds and how often it is renewed.</summary>
public sealed class TimestampSettings
{
    /// <summary>How often the roots are looked at when nothing else is said.</summary>
    public static readonly TimeSpan DefaultCheckInterval = TimeSpan.FromSeconds(10);

    /// <summary>How old a timestamp may grow before it is signed again when nothing else is said.</summary>
    public static readonly TimeSpan DefaultRefreshInterval = TimeSpan.FromHours(1);

    /// <summary>The timestamp key; its public half must be listed in the trust document.</summary>
    public required ReleaseSigningKey Key { get; init; }

    /// <summary>How long one timestamp holds.</summary>
    public TimeSpan Lifetime { get; init; } = TimestampBuilder.DefaultLifetime;

    /// <summary>How old a timestamp may grow before it is signed again; well below <see cref="Lifetime"/>.</summary>
    public TimeSpan RefreshInterval { get; init; } = DefaultRefreshInterval;

    /// <summary>How often the roots are looked at, so a publish gets its timestamp soon.</summary>
    public TimeSpan CheckInterval { get; init; } = DefaultCheckInterval;
}
