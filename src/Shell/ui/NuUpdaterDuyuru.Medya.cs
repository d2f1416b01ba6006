namespace Zavo.Shell.Ui;

public sealed partial class NuUpdaterDuyuru
{
    /// <summary>The announcement's media file, or "none".</summary>
    public sealed class Medya
    {
        /// <summary>"none", "image" or "video".</summary>
        public string? type { get; init; }

        /// <summary>Path of the file on the announcement server.</summary>
        public string? url { get; init; }

        public string? sha256 { get; init; }

        public long size { get; init; }
    }
}
