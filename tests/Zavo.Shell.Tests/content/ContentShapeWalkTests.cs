using System.Text;
using System.Text.Json;
using Zavo.Shell.Content;

namespace Zavo.Shell.Tests.Content;

public sealed class ContentShapeWalkTests
{
    private const string Files = "İçerik files alanı tek JSON dizisi olmalı.";
    private const string FileObject = "İçerik dosyası dependencies alanlı JSON nesnesi olmalı.";
    private const string Dependencies = "Dependencies tek açık JSON dizisi olmalı; null kabul edilmez.";
    private const string MissingDependencies = "İçerik dosyasında dependencies dizisi eksik.";
    private const string MissingFiles = "İçerik files dizisi eksik veya tamamlanmamış.";
    private const string Unreadable = "İçerik dependencies alanı zorunlu JSON dizisi olmalı.";
    private const int Quota = HotContentShapeWalk.Quota;
    private const int Depth = HotContentShapeWalk.MaxDepth;

    public static TheoryData<string, string?> Shapes => new()
    {
        { """{"files":[{"dependencies":[]}]}""", null },
        { """{"files":[]}""", null },
        { """{"files":[{"dependencies":[null,1,{"x":null}]}]}""", null },
        { """{"files":[{"meta":{"dependencies":null},"dependencies":[]}]}""", null },
        { """{"other":{"files":null},"files":[{"dependencies":[]}]}""", null },
        { """{"files":[{"dependencies":null}]}""", Dependencies },
        { """{"files":[{"dependencies":{}}]}""", Dependencies },
        { """{"files":[{"dependencies":"bundles/a.bundle"}]}""", Dependencies },
        { """{"files":[{"dependencies":[],"dependencies":[]}]}""", Dependencies },
        { """{"files":[{"dependencies":[]},{"path":"a"}]}""", MissingDependencies },
        { """{"files":[{"Dependencies":[]}]}""", MissingDependencies },
        { """{"files":[{}]}""", MissingDependencies },
        { """{"files":[{"dependencies":[]}],"files":[{"dependencies":[]}]}""", Files },
        { """{"files":null}""", Files },
        { """{"files":{"dependencies":[]}}""", Files },
        { """{"files":[null]}""", FileObject },
        { """{"files":[[]]}""", FileObject },
        { """{"files":[{"dependencies":[]},3]}""", FileObject },
        { """{"fil\u0065s":[{"dep\u0065ndencies":null}]}""", Dependencies },
        { """{}""", MissingFiles },
        { """[{"files":[]}]""", MissingFiles },
        { """{"Files":[]}""", MissingFiles },
        { """{"other":{"files":[]}}""", MissingFiles },
        { """{"files":[{"dependencies":[]}]""", Unreadable },
        { """{"files":[],}""", Unreadable },
        { """{"files":[]} {}""", Unreadable },
        { """/* note */ {"files":[]}""", Unreadable },
        { """{'files':[]}""", Unreadable },
        { "", Unreadable },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ProvesFilesAndEveryDependenciesMemberAreSingleArrays(string json, string? message)
    {
        var e = Record.Exception(() => HotContentShapeWalk.ValidateDependencyArrayShape(Encoding.UTF8.GetBytes(json)));

        Assert.Equal(message, e?.Message);
        Assert.True(message is null || e is InvalidDataException);
        Assert.True(message != Unreadable || e?.InnerException is JsonException);
    }

    // Built inside the test: the texts run to megabytes and would otherwise become test names.
    private static readonly Dictionary<string, (Func<string> Json, bool Accepted)> QuotaCases = new()
    {
        // The root object is the first level.
        ["nesting at the limit"] = (() => Member(new string('[', Depth - 1) + new string(']', Depth - 1)), true),
        ["nesting past the limit"] = (() => Member(new string('[', Depth) + new string(']', Depth)), false),
        ["string at the limit"] = (() => Member('"' + new string('s', Quota) + '"'), true),
        ["string past the limit"] = (() => Member('"' + new string('s', Quota + 1) + '"'), false),
        ["array at the limit"] = (() => Member('[' + Elements(Quota) + ']'), true),
        ["array past the limit"] = (() => Member('[' + Elements(Quota + 1) + ']'), false),
        ["names at the limit"] = (() => $$"""{"files":[],"{{new string('n', Quota - 5)}}":1}""", true),
        ["names past the limit"] = (() => $$"""{"files":[],"{{new string('n', Quota - 4)}}":1}""", false),
    };

    public static TheoryData<string> QuotaLabels => new(QuotaCases.Keys);

    [Theory]
    [MemberData(nameof(QuotaLabels))]
    public void ReadsWithinItsNestingAndSizeQuotas(string label)
    {
        var (json, accepted) = QuotaCases[label];

        var e = Record.Exception(() => HotContentShapeWalk.ValidateDependencyArrayShape(Encoding.UTF8.GetBytes(json())));

        Assert.True(accepted == (e is null), $"{label}: {e?.Message}");
        if (!accepted)
        {
            Assert.Equal(Unreadable, e!.Message);
            Assert.IsAssignableFrom<JsonException>(e.InnerException);
        }
    }

    private static string Member(string value) => """{"files":[],"x":""" + value + "}";

    private static string Elements(int count) => string.Join(',', Enumerable.Repeat("0", count));
}
