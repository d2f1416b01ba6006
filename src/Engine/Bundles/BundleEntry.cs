namespace Zavo.Engine.Bundles;

/// <summary>One entry of a bundle's table of contents: an asset, a sub-object or a scene, and where its bytes are.</summary>
internal sealed record BundleEntry(string Name, string TypeTag, long Offset, long Length, byte[] Sha256, IReadOnlyList<BundleEntry> SubObjects);
