using Zavo.Engine.Scenes;
using Zavo.Release.Building;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.TestSupport;

namespace Zavo.Publisher.Tests;

/// <summary>Real releases for tests: a compiled gameplay assembly, content-named bundles with a resource and a scene, a data file.</summary>
internal static class TestReleases
{
    public const string ItemsData = "GameData/items.json";

    public static readonly ClientLine Line = new(4, "Android", "1.0.0", 1);

    public static readonly byte[] MasterSecret = [.. Enumerable.Range(1, 32).Select(i => (byte)i)];

    /// <summary>Made once per run: key generation is too slow to repeat per case.</summary>
    public static ReleaseSigningKey Key { get; } = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);

    public static ReleaseSigningKey OtherKey { get; } = ReleaseSigningKey.Generate(ReleaseSigningKey.MinKeySizeBits);

    /// <summary>A gameplay assembly under the versioned name of the sequence; the variant changes its bytes.</summary>
    public static byte[] Assembly(long sequence, int variant = 0)
    {
        var source = $$"""
            namespace Zavo.Gameplay.Hot
            {
                public sealed class Module
                {
                    public const int Variant = {{variant}};
                }
            }
            """;
        return SourceCompiler.Compile(HotModuleLoader.VersionedAssemblyName(sequence), source, [SourceCompiler.CoreLibrary]);
    }

    /// <summary>A release builder holding the standard content; <paramref name="townText"/> changes only the town bundle.</summary>
    public static ReleaseBuilder Builder(long sequence, int variant = 0, string townText = "town 1")
    {
        var builder = new ReleaseBuilder(new CodeReleaseBuilder(Line, sequence, Assembly(sequence, variant)));
        builder.Content.AddBundle("ui", contentNamed: true)
            .AddTextResource("assets/ui/resources/hud/title.txt", "Zavo");
        builder.Content.AddBundle("town", contentNamed: true)
            .DependsOn("ui")
            .AddText("assets/town/sign.txt", townText)
            .AddScene("assets/town/town.vemo", new SceneData { Objects = [new ObjectData { Name = "Square" }] });
        builder.Content.AddData(ItemsData, """{"items":[1,2,3]}"""u8.ToArray());
        return builder;
    }

    /// <summary>Builds the standard release into a new directory below <paramref name="under"/>.</summary>
    public static StagedRelease Stage(string under, long sequence, bool encrypted, int variant = 0, string townText = "town 1") =>
        Builder(sequence, variant, townText).Build(
            Path.Combine(under, "staged-" + Guid.NewGuid().ToString("N")),
            Key,
            encrypted ? MasterSecret : null);

    public static ReleaseVerification Verify(string root, bool encrypted) =>
        ReleaseVerifier.Verify(root, Key.PublicKeyXml, Line, encrypted ? MasterSecret : null);
}
