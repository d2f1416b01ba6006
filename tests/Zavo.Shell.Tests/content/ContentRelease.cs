using System.Text.Json;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Policy;
using Zavo.Shell.Tests.Code;

namespace Zavo.Shell.Tests.Content;

/// <summary>A signed code release and the content that belongs to it: two bundles, a data file, a resource and a scene.</summary>
internal static class ContentRelease
{
    public const long Sequence = 42;
    public const string UiBundle = "bundles/ui.bundle";
    public const string TownBundle = "bundles/town.bundle";
    public const string ItemsData = "GameData/items.json";

    public static readonly HotCodeEnvironment TestEnvironment = new(7, "Android", "1.0.0", 3, 0);

    public static string Key => TestSigningKeys.Primary.PublicKeyXml;

    /// <summary>File contents by path, in descriptor order.</summary>
    public static IReadOnlyList<(string Path, byte[] Content)> Files { get; } =
    [
        (UiBundle, "ui bundle bytes"u8.ToArray()),
        (TownBundle, "town bundle bytes, a little longer"u8.ToArray()),
        (ItemsData, """{"items":[]}"""u8.ToArray()),
    ];

    public static HotCodeDescriptorBuilder CodeBuilder(long sequence = Sequence) =>
        new HotCodeDescriptorBuilder(TestEnvironment, sequence).WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(sequence));

    public static HotCodeStagedCandidate Candidate(string codeEnvelope)
    {
        var descriptor = HotModuleLoader.VerifyDescriptorForStaging(codeEnvelope, Key, TestEnvironment, out _);
        return new HotCodeStagedCandidate(codeEnvelope, "/releases/C42", descriptor);
    }

    /// <summary>Valid content for the code release of the envelope.</summary>
    public static HotContentDescriptorBuilder ContentFor(string codeEnvelope) =>
        HotContentDescriptorBuilder.ForSignedCode(codeEnvelope)
            .AddBundle(UiBundle, Files[0].Content)
            .AddBundle(TownBundle, Files[1].Content, UiBundle)
            .AddData(ItemsData, Files[2].Content)
            .AddResource("ui/main", UiBundle, "assets/game/resources/ui/main.asset")
            .AddScene("Town", TownBundle, "assets/scenes/town.vemo");

    /// <summary>Verified content of the standard release.</summary>
    public static HotVerifiedContent Verified()
    {
        var code = CodeBuilder().Sign(TestSigningKeys.Primary);
        return HotContentDescriptor.Verify(ContentFor(code).Sign(TestSigningKeys.Primary), Candidate(code), Key, TestEnvironment);
    }

    /// <summary>The builder's payload mapped the way verification maps it, without the signature.</summary>
    public static HotContentDescriptor Mapped(HotContentDescriptorBuilder builder) =>
        JsonSerializer.Deserialize<HotContentDescriptor>(builder.ToPayloadBytes())!;
}
