/*
 * Exercises the rules ValidateContent applies to a descriptor's files, bundles, resources and
 * scenes, and the bundle load order it returns. Cases start from the valid content of ContentFor,
 * change it through the builder and map the payload with Mapped, so no content signature or code
 * candidate comes into play. The Cases table pairs a change with its expected message, and two
 * separate tests cover the load order. Helpers at the end generate bulk entries that land exactly
 * on a limit or just past it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Content;
using Zavo.Shell.Tests.Code;
using static Zavo.Shell.Tests.Content.ContentRelease;

namespace Zavo.Shell.Tests.Content;

public sealed class ContentRulesTests
{
    /// <summary>
    /// Files and scenes need at least one entry, while resources may be empty but must be present.
    /// </summary>
    private const string Lists = "İçerik dosya/resource/sahne listesi geçersiz.";
    /// <summary>
    /// Paths count as repeated when they differ only in case, so "GameData/ITEMS.json" collides
    /// with "GameData/items.json".
    /// </summary>
    private const string FileBad = "İçerik dosyası geçersiz veya tekrarlı.";
    private const string Total = "İçerik toplam boyut sınırını aştı.";
    /// <summary>
    /// A bundle needs a lower-case path below bundles/ ending in .bundle, and a data file a .json
    /// path below GameData/ with no dependencies. The kind is compared with case, so "Bundle" is
    /// refused.
    /// </summary>
    private const string KindOrPath = "İçerik dosya türü veya yolu geçersiz.";
    private const string NoBundle = "İçerik bundle içermiyor.";
    /// <summary>
    /// A dependency has to name a listed bundle in its exact case: "bundles/UI.bundle" is refused
    /// although "bundles/ui.bundle" exists.
    /// </summary>
    private const string Dependency = "Bundle bağımlılığı eksik, tekrarlı veya kendisine bağlı.";
    private const string Cycle = "Bundle bağımlılık döngüsü var.";
    private const string ResourceBad = "Resource kaydı veya bundle bağlantısı geçersiz.";
    /// <summary>
    /// The key must equal the asset path after its last resources folder, without extension and
    /// ignoring case. "assets/resources/x/resources/ui/deep.asset" therefore needs "ui/deep", not
    /// "x/resources/ui/deep".
    /// </summary>
    private const string ResourceKey = "Resource anahtarı resources klasöründeki gerçek varlık yoluyla uyuşmuyor.";
    /// <summary>
    /// The name must match the file name, ignoring case. A scene also may not sit in a bundle that
    /// holds resources, which is why "Inn" is refused in the UI bundle even though its name and
    /// path agree.
    /// </summary>
    private const string SceneBad = "Sahne adı/yolu veya scene bundle bağlantısı geçersiz.";
    /// <summary>
    /// Eight files of this size reach the release total exactly, which FillToLimit relies on.
    /// </summary>
    private const long Max = HotContentDescriptor.MaxFileBytes;

    private static readonly string CodeEnvelope = CodeBuilder().Sign(TestSigningKeys.Primary);
    /// <summary>
    /// A well-formed digest for entries without real bytes. ValidateContent sees the descriptor
    /// alone, so the digest need not match a file, and many entries may share it.
    /// </summary>
    private static readonly string Hash = HotModuleLoader.Sha256([0]);

    // Each case changes the standard content; a null message means it stays acceptable.
    private static readonly Dictionary<string, (Action<HotContentDescriptorBuilder> Change, string? Message)> Cases = new()
    {
        ["no files"] = (b => b.Set("files", new JsonArray()), Lists),
        ["files member missing"] = (b => b.Remove("files"), Lists),
        ["4096 files"] = (b => AddData(b, 4093), null),
        ["4097 files"] = (b => AddData(b, 4094), Lists),
        ["resources member missing"] = (b => b.Remove("resources"), Lists),
        ["no resources"] = (b => b.Set("resources", new JsonArray()), null),
        ["32768 resources"] = (b => AddResources(b, 32767), null),
        ["32769 resources"] = (b => b.Set("resources", new JsonArray([.. Enumerable.Repeat<JsonNode?>(null, 32769)])), Lists),
        ["no scenes"] = (b => b.Set("scenes", new JsonArray()), Lists),
        ["scenes null"] = (b => b.Set("scenes", null), Lists),
        ["256 scenes"] = (b => AddScenes(b, 255), null),
        ["257 scenes"] = (b => AddScenes(b, 256), Lists),

        ["file entry null"] = (b => b.Add("files", null), FileBad),
        ["file path climbs out"] = (b => b.AddFile("GameData/../x.json", 1, Hash, "data"), FileBad),
        ["file path absolute"] = (b => b.AddFile("/GameData/x.json", 1, Hash, "data"), FileBad),
        ["file path missing"] = (b => b.AddFile(null, 1, Hash, "data"), FileBad),
        ["file path repeated in other case"] = (b => b.AddFile("GameData/ITEMS.json", 1, Hash, "data"), FileBad),
        ["bundle path repeated in other case"] = (b => b.AddFile("bundles/UI.bundle", 1, Hash, "bundle"), FileBad),
        ["digest in upper case"] = (b => b.AddFile("GameData/x.json", 1, Hash.ToUpperInvariant(), "data"), FileBad),
        ["digest short"] = (b => b.AddFile("GameData/x.json", 1, Hash[..^1], "data"), FileBad),
        ["size 0"] = (b => b.AddFile("GameData/x.json", 0, Hash, "data"), FileBad),
        ["size negative"] = (b => b.AddFile("GameData/x.json", -1, Hash, "data"), FileBad),
        ["size at the file limit"] = (b => b.AddFile("GameData/x.json", Max, Hash, "data"), null),
        ["size past the file limit"] = (b => b.AddFile("GameData/x.json", Max + 1, Hash, "data"), FileBad),
        ["dependencies null"] = (b => b.Add("files", ContentDescriptorVerifyTests.DataFile("GameData/x.json", null)), FileBad),
        ["total at the release limit"] = (b => FillToLimit(b, 0), null),
        ["total past the release limit"] = (b => FillToLimit(b, 1), Total),

        ["bundle path in upper case"] = (b => b.AddFile("bundles/Big.bundle", 1, Hash, "bundle"), KindOrPath),
        ["bundle outside bundles"] = (b => b.AddFile("assets/big.bundle", 1, Hash, "bundle"), KindOrPath),
        ["bundle without extension"] = (b => b.AddFile("bundles/big", 1, Hash, "bundle"), KindOrPath),
        ["data outside GameData"] = (b => b.AddFile("Data/x.json", 1, Hash, "data"), KindOrPath),
        ["data not JSON"] = (b => b.AddFile("GameData/x.txt", 1, Hash, "data"), KindOrPath),
        ["data with a dependency"] = (b => b.AddFile("GameData/x.json", 1, Hash, "data", UiBundle), KindOrPath),
        ["kind in other case"] = (b => b.AddFile("bundles/big.bundle", 1, Hash, "Bundle"), KindOrPath),
        ["kind missing"] = (b => b.AddFile("GameData/x.json", 1, Hash, null), KindOrPath),
        ["data file that looks like a bundle"] = (b => b.AddFile("bundles/big.bundle", 1, Hash, "data"), KindOrPath),
        ["only data files"] = (b => b.Set("files", new JsonArray()).AddData(ItemsData, "{}"u8.ToArray()), NoBundle),

        ["dependency unknown"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", "bundles/none.bundle"), Dependency),
        ["dependency on itself"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", "bundles/c.bundle"), Dependency),
        ["dependency twice in other case"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", UiBundle, "bundles/UI.bundle"), Dependency),
        ["dependency in other case only"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", "bundles/UI.bundle"), Dependency),
        ["dependency on a data file"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", ItemsData), Dependency),
        ["dependency null"] = (b => b.AddFile("bundles/c.bundle", 1, Hash, "bundle", [null]), Dependency),
        ["two bundles depend on each other"] = (b => b.AddFile("bundles/a.bundle", 1, Hash, "bundle", "bundles/b.bundle").AddFile("bundles/b.bundle", 1, Hash, "bundle", "bundles/a.bundle"), Cycle),
        ["three bundles in a ring"] = (b => b.AddFile("bundles/a.bundle", 1, Hash, "bundle", "bundles/c.bundle").AddFile("bundles/b.bundle", 1, Hash, "bundle", "bundles/a.bundle").AddFile("bundles/c.bundle", 1, Hash, "bundle", "bundles/b.bundle", UiBundle), Cycle),

        ["resource key in other case"] = (b => b.Set("resources", new JsonArray()).AddResource("UI/Main", UiBundle, "assets/game/resources/ui/main.asset"), null),
        ["resource below the last resources folder"] = (b => b.AddResource("ui/deep", UiBundle, "assets/resources/x/resources/ui/deep.asset"), null),
        ["resource outside a resources folder"] = (b => b.AddResource("ui/other", UiBundle, "assets/game/ui/other.asset"), ResourceKey),
        ["resource asset without extension"] = (b => b.AddResource("ui/other", UiBundle, "assets/game/resources/ui/other"), ResourceKey),
        ["resource key names another asset"] = (b => b.AddResource("ui/other", UiBundle, "assets/game/resources/ui/else.asset"), ResourceKey),
        ["resource key without its folder"] = (b => b.AddResource("other", UiBundle, "assets/game/resources/ui/other.asset"), ResourceKey),
        ["resource entry null"] = (b => b.Add("resources", null), ResourceBad),
        ["resource key repeated in other case"] = (b => b.AddResource("UI/MAIN", UiBundle, "assets/game/resources/ui/main2.asset"), ResourceBad),
        ["resource key climbs out"] = (b => b.AddResource("../ui/x", UiBundle, "assets/resources/ui/x.asset"), ResourceBad),
        ["resource asset in upper case"] = (b => b.AddResource("ui/x", UiBundle, "assets/resources/ui/X.asset"), ResourceBad),
        ["resource asset outside assets"] = (b => b.AddResource("ui/x", UiBundle, "other/resources/ui/x.asset"), ResourceBad),
        ["resource asset repeated"] = (b => b.AddResource("ui/again", UiBundle, "assets/game/resources/ui/main.asset"), ResourceBad),
        ["resource asset is a scene"] = (b => b.AddResource("ui/x", UiBundle, "assets/resources/ui/x.vemo"), ResourceBad),
        ["resource bundle missing"] = (b => b.AddResource("ui/x", null, "assets/resources/ui/x.asset"), ResourceBad),
        ["resource bundle unknown"] = (b => b.AddResource("ui/x", "bundles/none.bundle", "assets/resources/ui/x.asset"), ResourceBad),
        ["resource bundle in other case"] = (b => b.AddResource("ui/x", "bundles/UI.bundle", "assets/resources/ui/x.asset"), ResourceBad),
        ["resource in a data file"] = (b => b.AddResource("ui/x", ItemsData, "assets/resources/ui/x.asset"), ResourceBad),

        ["scene name in other case"] = (b => b.Set("scenes", new JsonArray()).AddScene("TOWN", TownBundle, "assets/scenes/town.vemo"), null),
        ["scene entry null"] = (b => b.Add("scenes", null), SceneBad),
        ["scene name with a folder"] = (b => b.AddScene("x/Inn", TownBundle, "assets/scenes/inn.vemo"), SceneBad),
        ["scene name repeated in other case"] = (b => b.AddScene("town", TownBundle, "assets/scenes/b/town.vemo"), SceneBad),
        ["scene path not a scene"] = (b => b.AddScene("Inn", TownBundle, "assets/scenes/inn.asset"), SceneBad),
        ["scene path in upper case"] = (b => b.AddScene("Inn", TownBundle, "assets/scenes/Inn.vemo"), SceneBad),
        ["scene path repeated"] = (b => b.AddScene("Inn", TownBundle, "assets/scenes/town.vemo"), SceneBad),
        ["scene name differs from its file"] = (b => b.AddScene("Inn", TownBundle, "assets/scenes/tavern.vemo"), SceneBad),
        ["scene in a bundle with resources"] = (b => b.AddScene("Inn", UiBundle, "assets/scenes/inn.vemo"), SceneBad),
        ["scene bundle unknown"] = (b => b.AddScene("Inn", "bundles/none.bundle", "assets/scenes/inn.vemo"), SceneBad),
        ["scene bundle missing"] = (b => b.AddScene("Inn", null, "assets/scenes/inn.vemo"), SceneBad),
    };

    /// <summary>
    /// Labels stand in for the cases because the delegates in the table cannot be serialized as
    /// theory data.
    /// </summary>
    public static TheoryData<string> CaseLabels => new(Cases.Keys);

    /// <summary>
    /// Null dependencies get the general file message here, whereas Verify refuses the same entry
    /// with a message of its own, because Mapped goes straight to deserialization.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseLabels))]
    public void AppliesEveryContentRule(string label)
    {
        var (change, message) = Cases[label];
        // A fresh builder per case keeps one change from reaching the next.
        var builder = ContentFor(CodeEnvelope);
        change(builder);

        // Mapping runs inside the recorded call as well, so a payload that fails to deserialize
        // shows up as a wrong message under its label.
        var e = Record.Exception(() => Mapped(builder).ValidateContent());

        Assert.True(message == e?.Message, $"{label}: {e?.Message}");
        // Refusals must be InvalidDataException; the message check alone would accept another type
        // with the same text.
        Assert.True(e is null or InvalidDataException);
    }

    /// <summary>
    /// The expected order goes by depth. The ui and a bundles need nothing; town, c and b need only
    /// those two; d needs the second group and comes last. Within a group the descriptor order
    /// holds, so a precedes town although it is listed after it.
    /// </summary>
    [Fact]
    public void LoadsDependenciesFirstAndKeepsDescriptorOrderForTies()
    {
        var builder = ContentFor(CodeEnvelope)
            .AddFile("bundles/c.bundle", 1, Hash, "bundle", "bundles/a.bundle")
            .AddFile("bundles/a.bundle", 1, Hash, "bundle")
            .AddFile("bundles/b.bundle", 1, Hash, "bundle", "bundles/a.bundle")
            .AddFile("bundles/d.bundle", 1, Hash, "bundle", "bundles/c.bundle", "bundles/b.bundle", TownBundle);

        Assert.Equal(
            [UiBundle, "bundles/a.bundle", TownBundle, "bundles/c.bundle", "bundles/b.bundle", "bundles/d.bundle"],
            Mapped(builder).ValidateContent());
    }

    /// <summary>
    /// Replaces the files but keeps the UI and town paths, because the standard resource and scene
    /// still point to those bundles and would otherwise be refused.
    /// </summary>
    [Fact]
    public void PutsADependencyBeforeAnEarlierListedDependent()
    {
        // C depends on A, then A, then B depends on A: A, C, B.
        var builder = ContentFor(CodeEnvelope)
            .Set("files", new JsonArray())
            .AddFile("bundles/c.bundle", 1, Hash, "bundle", UiBundle)
            .AddFile(UiBundle, 1, Hash, "bundle")
            .AddFile(TownBundle, 1, Hash, "bundle", UiBundle);

        // Once the UI bundle is placed, both others are ready, and c goes first because it is
        // listed before town.
        Assert.Equal([UiBundle, "bundles/c.bundle", TownBundle], Mapped(builder).ValidateContent());
    }

    /// <summary>
    /// The standard content already has three files, so 4093 more make the accepted 4096 and 4094
    /// make the refused 4097.
    /// </summary>
    private static void AddData(HotContentDescriptorBuilder builder, int count)
    {
        for (var i = 0; i < count; i++)
        {
            builder.AddFile("GameData/f" + i.ToString(CultureInfo.InvariantCulture) + ".json", 1, Hash, "data");
        }
    }

    /// <summary>
    /// One resource exists already, so 32767 more make 32768. The case past that limit uses null
    /// entries instead: it expects the list message, which shows that the count is checked before
    /// the entries.
    /// </summary>
    private static void AddResources(HotContentDescriptorBuilder builder, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var key = "r/k" + i.ToString(CultureInfo.InvariantCulture);
            // The key is repeated below the resources folder, so "r/k0" pairs with
            // "assets/resources/r/k0.asset" and meets the key rule.
            builder.AddResource(key, UiBundle, "assets/resources/" + key + ".asset");
        }
    }

    /// <summary>
    /// One scene exists already, so 255 more make the accepted 256 and 256 more make the refused
    /// 257.
    /// </summary>
    private static void AddScenes(HotContentDescriptorBuilder builder, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var name = "s" + i.ToString(CultureInfo.InvariantCulture);
            // The file is named after the scene, and the town bundle holds no resources, so the
            // count is the one thing that can be refused.
            builder.AddScene(name, TownBundle, "assets/scenes/" + name + ".vemo");
        }
    }

    // Replaces the files with eight bundles of the largest size, 4 GiB together, plus the extra bytes as a data file.
    private static void FillToLimit(HotContentDescriptorBuilder builder, long extra)
    {
        // The first two keep their standard paths because the existing resource and scene refer to
        // them; the loop adds six more to make eight.
        builder.Set("files", new JsonArray()).AddFile(UiBundle, Max, Hash, "bundle").AddFile(TownBundle, Max, Hash, "bundle");
        for (var i = 0; i < 6; i++)
        {
            builder.AddFile("bundles/b" + i.ToString(CultureInfo.InvariantCulture) + ".bundle", Max, Hash, "bundle");
        }

        // With no extra bytes the data file is left out, since a size of 0 would be refused as a
        // bad file and hide the total check.
        if (extra > 0)
        {
            // An extra of 1 takes the sum one byte past the limit while the file itself stays
            // valid.
            builder.AddFile(ItemsData, extra, Hash, "data");
        }
    }
}
