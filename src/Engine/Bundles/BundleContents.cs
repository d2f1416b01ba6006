namespace Zavo.Engine.Bundles;

/// <summary>A bundle's validated table of contents; every offset lies inside the file's data region.</summary>
internal sealed record BundleContents(string Name, long DataStart, IReadOnlyList<BundleEntry> Assets, IReadOnlyList<BundleEntry> Scenes);
