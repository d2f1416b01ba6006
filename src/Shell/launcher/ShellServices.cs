using Zavo.Shell.Platform;
using Zavo.Shell.Ui;

namespace Zavo.Shell.Launcher;

/// <summary>
/// What the launcher takes from its process: built once by the application's entry point and handed to the
/// launcher the first scene creates, so two launchers in one process (as in tests) never share a setting.
/// </summary>
public sealed record ShellServices
{
    /// <summary>Nothing provisioned: telemetry over the engine's HTTP, no store opener, no client secret, no announcement.</summary>
    public static readonly ShellServices Default = new();

    private readonly Uri? _announcementOrigin;

    /// <summary>
    /// Opens a store address in the system browser or store. Without it the update button of the update-required
    /// panel only logs that no opener is there.
    /// </summary>
    public Action<string>? StoreOpener { get; init; }

    /// <summary>The HTTP the telemetry posts go through.</summary>
    public IHotHttp TelemetryHttp { get; init; } = EngineHotHttp.Instance;

    /// <summary>
    /// Full path of the key file with the client secret shared with the key service, read whenever the secret
    /// is needed; none when the secret is not provisioned.
    /// </summary>
    public string? ClientSecretFile { get; init; }

    /// <summary>The announcement server's origin for the patcher panel's banner; none shows no announcement.</summary>
    /// <exception cref="ArgumentException">Not an absolute https origin without user, path, query or fragment.</exception>
    public Uri? AnnouncementOrigin
    {
        get => _announcementOrigin;
        init => _announcementOrigin = NuUpdaterDuyuru.CheckOrigin(value);
    }

    /// <summary>The metadata warm-up every update waits for: the process's one unless another is handed in.</summary>
    public MetadataWarmup Warmup { get; init; } = NuNativeMetadataWarmup.Process;
}
