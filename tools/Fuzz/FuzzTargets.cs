using Zavo.Fuzz.Targets;

namespace Zavo.Fuzz;

/// <summary>Every fuzz target by name; targets are made on demand because some generate keys.</summary>
public static class FuzzTargets
{
    private static readonly Dictionary<string, Func<IFuzzTarget>> Factories = new(StringComparer.Ordinal)
    {
        [PeMvidTarget.TargetName] = () => new PeMvidTarget(),
        [CodeDescriptorTarget.TargetName] = () => new CodeDescriptorTarget(FuzzRelease.Shared),
        [ContentDescriptorTarget.TargetName] = () => new ContentDescriptorTarget(FuzzRelease.Shared),
        [ContentShapeTarget.TargetName] = () => new ContentShapeTarget(FuzzRelease.Shared),
        [Mzg1Target.TargetName] = () => new Mzg1Target(),
        [LedgerTarget.TargetName] = () => new LedgerTarget(),
        [OutboxTarget.TargetName] = () => new OutboxTarget(),
        [LegacyManifestTarget.TargetName] = () => new LegacyManifestTarget(FuzzRelease.Shared),
        [BundleTarget.TargetName] = () => new BundleTarget(),
        [AnnouncementTarget.TargetName] = () => new AnnouncementTarget(),
        [ImageTarget.TargetName] = () => new ImageTarget(),
    };

    /// <summary>Target names in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Factories.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The target of that name, or null when there is none.</summary>
    public static IFuzzTarget? Create(string name) => Factories.TryGetValue(name, out var factory) ? factory() : null;
}
