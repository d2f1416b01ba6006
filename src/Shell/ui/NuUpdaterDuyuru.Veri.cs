namespace Zavo.Shell.Ui;

public sealed partial class NuUpdaterDuyuru
{
    /// <summary>The announcement document.</summary>
    public sealed class Veri
    {
        public int schema { get; init; }

        /// <summary>Names the media's release folder.</summary>
        public string? revision { get; init; }

        public string? title { get; init; }

        public string? body { get; init; }

        /// <summary>Kept as text; never interpreted.</summary>
        public string? updatedUtc { get; init; }

        public Medya? media { get; init; }
    }
}
