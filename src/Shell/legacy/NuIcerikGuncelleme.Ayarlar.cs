namespace Zavo.Shell.Legacy;

public static partial class NuIcerikGuncelleme
{
    /// <summary>The updater's settings, mapped by exact key from the built-in text resource "Updater/config".</summary>
    public sealed record Ayarlar
    {
        /// <summary>The content server's base address: absolute "https", without user information, query or fragment.</summary>
        public string baseUrl { get; init; } = string.Empty;

        /// <summary>The RSA public key that signs manifests, in XML key-value form.</summary>
        public string publicKeyXml { get; init; } = string.Empty;

        /// <summary>Game-data file names every manifest must carry as "GameData/" + name.</summary>
        public IReadOnlyList<string>? requiredDataFiles { get; init; }
    }
}
