namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    /// <summary>The launcher configuration shipped as the built-in text resource "RodUvizuvav/config", mapped by exact key.</summary>
    public sealed record Settings
    {
        /// <summary>RSA public key in XML key-value form; verifies code and content descriptors and the journal.</summary>
        public string publicKeyXml { get; init; } = string.Empty;

        /// <summary>Engine version string the application was built with; must equal the running engine's.</summary>
        public string vemo { get; init; } = string.Empty;

        /// <summary>Client ABI number of this build (4 or 5).</summary>
        public int clientAbi { get; init; }

        /// <summary>Version of the release contract (1).</summary>
        public int contractVersion { get; init; }

        /// <summary>Lowest code-release sequence the client accepts.</summary>
        public long minimumSequence { get; init; }

        /// <summary>Build number of the installed application.</summary>
        public int nativeBuild { get; init; }

        /// <summary>Managed assembly name this build expects as its hot code; empty accepts any.</summary>
        public string hotAssembly { get; init; } = string.Empty;

        /// <summary>Store page opened when a new application version is required; empty opens none.</summary>
        public string storeUrl { get; init; } = string.Empty;

        /// <summary>Endpoint that receives telemetry posts; empty keeps telemetry on the device.</summary>
        public string telemetryUrl { get; init; } = string.Empty;

        /// <summary>
        /// Follow the signed trust documents of the release root, starting from <see cref="publicKeyXml"/>, and judge
        /// releases by the keys they trust; false (absent) keeps the one built-in key.
        /// </summary>
        public bool trustDocuments { get; init; }

        /// <summary>Refuse a new release without a current signed timestamp naming its descriptors; implies <see cref="trustDocuments"/>.</summary>
        public bool requireFreshTimestamp { get; init; }

        /// <summary>One entry per platform; exactly one must name the running platform.</summary>
        public IReadOnlyList<Target?>? platforms { get; init; }
    }
}
