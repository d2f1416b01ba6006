namespace Zavo.Shell.Transfer;

/// <summary>
/// The client's table of what it fixes about the release servers: file names, paths below an origin, time-outs and
/// body limits. Host names and origins are settings, never built in.
/// </summary>
public static class HotReleasePaths
{
    /// <summary>The signed code descriptor envelope; never encrypted.</summary>
    public const string CodeDescriptorName = "hot-code.json";

    /// <summary>The signed content descriptor envelope, directly below the release root; never encrypted.</summary>
    public const string ContentDescriptorName = "hot-content.json";

    /// <summary>Folder below the release root holding one folder per trust document version ("hot-trust/2/hot-trust.json").</summary>
    public const string TrustFolderName = "hot-trust";

    /// <summary>The signed trust document's name inside its version's folder; never encrypted.</summary>
    public const string TrustDocumentName = "hot-trust.json";

    /// <summary>The signed timestamp naming the live descriptors, directly below the release root; never encrypted.</summary>
    public const string TimestampName = "hot-timestamp.json";

    /// <summary>Time-out of a descriptor request.</summary>
    public const int DescriptorTimeoutSeconds = 30;

    /// <summary>Largest content descriptor envelope accepted.</summary>
    public const long ContentDescriptorMaxBytes = 8388608;

    /// <summary>Time-out of a release file (assembly, content file) request.</summary>
    public const int FileTimeoutSeconds = 180;

    /// <summary>Absolute path of the key endpoint on the release root's origin.</summary>
    public const string KeyPath = "/zavoo/patch/anahtar";

    /// <summary>Time-out of a key request.</summary>
    public const int KeyTimeoutSeconds = 20;

    /// <summary>Response header in which the key service may send its clock, in Unix seconds.</summary>
    public const string ServerTimeHeader = "X-Mzg-Zaman";

    /// <summary>Time-out of a telemetry POST.</summary>
    public const int TelemetryTimeoutSeconds = 10;

    /// <summary>Content type of a telemetry POST.</summary>
    public const string TelemetryContentType = "application/json";

    /// <summary>Path of the announcement document on the announcement origin.</summary>
    public const string AnnouncementPath = "/zavoo/patch/banner/current.json";

    /// <summary>Path below which the announcement media lie.</summary>
    public const string AnnouncementMediaPath = "/zavoo/patch/banner/releases/";

    /// <summary>Largest announcement document accepted.</summary>
    public const int AnnouncementMaxBytes = 65536;
}
