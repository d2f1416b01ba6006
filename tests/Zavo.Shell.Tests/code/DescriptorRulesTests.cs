/*
 * Pins down which hot code descriptors are accepted, the exact message for each refusal and the
 * order in which rules are checked. Tests start from a valid descriptor made by Builder and break
 * parts of it. The order and floor tests call ValidateDescriptor on a parsed object, while the
 * case table is signed and goes through VerifySignedDescriptor, so it covers reading the JSON as
 * well. Messages are compared as whole strings, so a changed text in the loader must be changed
 * here too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Code;

public sealed class DescriptorRulesTests
{
    private const string Schema = "Hot kod descriptor şeması desteklenmiyor.";
    /// <summary>
    /// Shared by four fields: the client ABI, contract version, platform and Vemo cases expect this
    /// text.
    /// </summary>
    private const string Contract = "Hot kod ABI/platform/Vemo sözleşmesi uyuşmuyor.";
    private const string Floor = "Hot kod sequence kalıcı geri alma tabanının altında.";
    /// <summary>
    /// Also the answer to a sequence outside its permitted range, not just to a bad release name or
    /// size.
    /// </summary>
    private const string ReleaseOrSize = "Hot kod release veya dosya boyutu geçersiz.";
    private const string Hash = "Hot kod SHA-256 değeri geçersiz.";
    private const string Name = "Hot assembly sürümlü adı geçersiz.";
    private const string Mvid = "Hot assembly MVID değeri geçersiz.";
    private const string EntryType = "Hot modül giriş tipi geçersiz.";
    private const string AssemblyPath = "Hot assembly yolu geçersiz.";

    /// <summary>
    /// Hides System.Environment inside this class. The case table shows what has to match it
    /// exactly: "android" fails against "Android", and "1.0.0 " fails because of its trailing
    /// space.
    /// </summary>
    private static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 0);

    // Each entry breaks one rule; the rules are listed in the order they are checked.
    private static readonly (string Message, Func<HotCodeDescriptor, HotCodeDescriptor> Break)[] Rules =
    [
        (Schema, d => d with { Schema = 2 }),
        (Contract, d => d with { Vemo = "1.0.1" }),
        (Floor, d => d with { Sequence = 4 }),
        (ReleaseOrSize, d => d with { Size = 0 }),
        (Hash, d => d with { Sha256 = d.Sha256!.ToUpperInvariant() }),
        (Name, d => d with { AssemblyName = "Zavo.Gameplay.R042" }),
        (Mvid, d => d with { Mvid = "{" + d.Mvid + "}" }),
        (EntryType, d => d with { EntryType = "Module" }),
        (AssemblyPath, d => d with { AssemblyPath = "Hot/Managed/../Zavo.Gameplay.Hot.dll" }),
    ];

    /// <summary>
    /// Passes positions instead of the entries, since xUnit can serialize an int as test data but
    /// not a delegate.
    /// </summary>
    public static TheoryData<int> RuleIndexes => new(Enumerable.Range(0, Rules.Length));

    [Theory]
    [MemberData(nameof(RuleIndexes))]
    public void ReportsTheFirstBrokenRuleInCheckOrder(int first)
    {
        // Raises the floor to 5 so that the sequence of 4 in the floor entry falls below it. The
        // unbroken descriptor must stay at 5 or above, or later entries would report the floor
        // instead.
        var floored = Environment.WithMinimumAcceptedSequence(5);
        // Breaks the chosen rule and those after it, leaving earlier ones intact. For first = 2,
        // the sequence, size, hash and the rest are wrong, yet the floor message must win. Moving
        // a check in the loader therefore means moving its entry in Rules.
        var descriptor = Rules.Skip(first).Aggregate(Parse(Builder()), (d, rule) => rule.Break(d));

        var e = Assert.Throws<InvalidDataException>(() => HotModuleLoader.ValidateDescriptor(descriptor, floored));
        Assert.Equal(Rules[first].Message, e.Message);
    }

    [Fact]
    public void RefusesAMissingDescriptorAsAnUnsupportedSchema()
    {
        // A null descriptor must give the schema message, not a null reference failure.
        var e = Assert.Throws<InvalidDataException>(() => HotModuleLoader.ValidateDescriptor(null, Environment));
        Assert.Equal(Schema, e.Message);
    }

    /// <summary>
    /// Holds JSON members to override and the expected message, where null means accepted. Limits
    /// appear as pairs on either side: size 67108864 passes and 67108865 fails; an entry type of 2
    /// + 238 = 240 characters passes and 241 fails; a path of 12 + 266 + 22 = 300 passes and 301
    /// fails. Names are case-sensitive, so "Schema" is ignored as an unknown member. An accepted
    /// assembly name needs its path overridden too, because the file name must match it.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { """{"schema":2}""", Schema },
        { """{"Schema":2}""", null },
        { """{"clientAbi":8}""", Contract },
        { """{"contractVersion":4}""", Contract },
        { """{"platform":"android"}""", Contract },
        { """{"platform":null}""", Contract },
        { """{"vemo":"1.0.0 "}""", Contract },
        { """{"sequence":999999999}""", null },
        { """{"sequence":1000000000}""", ReleaseOrSize },
        { """{"sequence":0}""", ReleaseOrSize },
        { """{"size":67108864}""", null },
        { """{"size":67108865}""", ReleaseOrSize },
        { """{"size":0}""", ReleaseOrSize },
        { $$"""{"release":"{{new string('r', 100)}}"}""", null },
        { $$"""{"release":"{{new string('r', 101)}}"}""", ReleaseOrSize },
        { """{"release":"r-42_a"}""", null },
        { """{"release":"r.42"}""", ReleaseOrSize },
        { """{"release":"ré"}""", ReleaseOrSize },
        { """{"release":""}""", ReleaseOrSize },
        { """{"sha256":"BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD"}""", Hash },
        { """{"sha256":"ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015a"}""", Hash },
        { """{"sha256":"ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ag"}""", Hash },
        { """{"assemblyName":"Zavo.Gameplay.R42","assemblyPath":"Hot/Managed/Zavo.Gameplay.R42.dll"}""", null },
        { """{"assemblyName":"Zavo.Gameplay.R042","assemblyPath":"Hot/Managed/Zavo.Gameplay.R042.dll"}""", Name },
        { """{"assemblyName":"zavo.gameplay.hot","assemblyPath":"Hot/Managed/zavo.gameplay.hot.dll"}""", Name },
        { """{"mvid":"6F1C2A3B-4D5E-4F60-8172-93A4B5C6D7E8"}""", Mvid },
        { """{"mvid":"{6f1c2a3b-4d5e-4f60-8172-93a4b5c6d7e8}"}""", Mvid },
        { """{"mvid":"6f1c2a3b4d5e4f60817293a4b5c6d7e8"}""", Mvid },
        { """{"mvid":" 6f1c2a3b-4d5e-4f60-8172-93a4b5c6d7e8"}""", Mvid },
        { """{"mvid":null}""", Mvid },
        { """{"entryType":"Module"}""", EntryType },
        { """{"entryType":"Zavo..Module"}""", EntryType },
        { """{"entryType":"Zavo.9Module"}""", EntryType },
        { """{"entryType":"Zavo.Module."}""", EntryType },
        { """{"entryType":".Zavo.Module"}""", EntryType },
        { """{"entryType":"Zavo.Mod-ule"}""", EntryType },
        { """{"entryType":"Zavo._Hot.Module1"}""", null },
        { """{"entryType":"Zavo.Oyun.Modül"}""", null },
        { $$"""{"entryType":"Z.{{new string('m', 238)}}"}""", null },
        { $$"""{"entryType":"Z.{{new string('m', 239)}}"}""", EntryType },
        { """{"assemblyPath":"Hot/Managed/../Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"/Hot/Managed/Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/Zavo.Gameplay.Hot.DLL"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/Other.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed//Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot\\Managed\\Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/C:Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/%2e%2e/Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/Zavo.Gameplay.Hot.dll/"}""", AssemblyPath },
        { """{"assemblyPath":"Hot/Managed/Sub/Zavo.Gameplay.Hot.dll"}""", null },
        { $$"""{"assemblyPath":"Hot/Managed/{{new string('d', 266)}}/Zavo.Gameplay.Hot.dll"}""", null },
        { $$"""{"assemblyPath":"Hot/Managed/{{new string('d', 267)}}/Zavo.Gameplay.Hot.dll"}""", AssemblyPath },
        { """{"minNativeBuild":-5,"hotAssembly":null,"mandatoryNativeUpdate":true,"encryption":{}}""", null },
        { """{"extra":{"deep":[1,[2,{"x":null}]]}}""", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AppliesEachRuleToTheSignedPayload(string overrides, string? message)
    {
        var builder = Builder();
        foreach (var (name, value) in JsonNode.Parse(overrides)!.AsObject())
        {
            // A JsonNode can have one parent, so a clone is needed before it can join another
            // tree. A JSON null arrives here as a C# null and is passed on as such.
            builder.Set(name, value?.DeepClone());
        }

        // Signing comes after the overrides, so the signature covers the altered payload and a
        // refusal comes from the rule under test.
        var envelope = builder.Sign(TestSigningKeys.Primary);

        if (message is null)
        {
            var verified = HotModuleLoader.VerifySignedDescriptor(envelope, TestSigningKeys.Primary.PublicKeyXml, Environment);
            // The expected value is parsed from the same payload without verification, which shows
            // that verifying loses or alters no compared field.
            Assert.Equal(Parse(builder), verified.Descriptor);
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(
                () => HotModuleLoader.VerifySignedDescriptor(envelope, TestSigningKeys.Primary.PublicKeyXml, Environment));
            Assert.Equal(message, e.Message);
        }
    }

    /// <summary>
    /// The floor is inclusive and is checked before the general range. Sequence 0 with floor 0
    /// passes the floor and then fails the range rule, whereas with floor 5 it already fails at the
    /// floor.
    /// </summary>
    [Theory]
    [InlineData(10, 10, null)]
    [InlineData(9, 10, Floor)]
    [InlineData(0, 0, ReleaseOrSize)]
    [InlineData(0, 5, Floor)]
    public void AcceptsTheSequenceFloorItselfAndNothingBelow(long sequence, long minimum, string? message)
    {
        var descriptor = Parse(Builder().WithSequence(sequence));
        var environment = Environment.WithMinimumAcceptedSequence(minimum);

        // Record.Exception returns null when nothing is thrown, so one comparison covers both
        // accepted and refused rows.
        var e = Record.Exception(() => HotModuleLoader.ValidateDescriptor(descriptor, environment));
        Assert.Equal(message, e?.Message);
    }

    [Fact]
    public void WritesTheDigestAsLowerCaseHex()
    {
        // The case matters: the case table refuses this same digest in capitals, so upper-case
        // output here could not match an accepted descriptor.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", HotModuleLoader.Sha256("abc"u8.ToArray()));
    }

    private static HotCodeDescriptorBuilder Builder() => new(Environment, 42);

    /// <summary>
    /// Neither checks a signature nor applies the rules, so it can also return descriptors that the
    /// loader must refuse.
    /// </summary>
    private static HotCodeDescriptor Parse(HotCodeDescriptorBuilder builder) =>
        JsonSerializer.Deserialize<HotCodeDescriptor>(builder.ToPayloadBytes())!;
}
