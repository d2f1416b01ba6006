namespace Zavo.Shell.Launcher;

public sealed partial class NuRodUvizuvav
{
    /// <summary>One platform's release line in the launcher configuration.</summary>
    public sealed record Target
    {
        /// <summary>Platform name, compared ordinally with the running platform's.</summary>
        public string platform { get; init; } = string.Empty;

        /// <summary>Absolute https address of the platform's signed code descriptor.</summary>
        public string descriptorUrl { get; init; } = string.Empty;

        /// <summary>Absolute https address of the release root directory, ending with "/".</summary>
        public string releaseRootUrl { get; init; } = string.Empty;

        /// <summary>Gameplay scene the scene host loads after an activation.</summary>
        public string entryScene { get; init; } = string.Empty;
    }
}
