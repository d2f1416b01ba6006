/*
 * Checks what the release tooling writes: the exported key, the envelope and the descriptor
 * payload. Texts are parsed as plain JSON to pin their exact shape, and one envelope goes through
 * HotModuleLoader.VerifySignedDescriptor to show that the shell reads back what the builder took
 * from the image.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Zavo.Release.Signing;
using Zavo.Shell.Code;
using Zavo.Shell.Policy;
using TargetPlatform = Microsoft.CodeAnalysis.Platform;

namespace Zavo.Shell.Tests.Code;

public sealed class ReleaseSigningTests
{
    private static readonly HotCodeEnvironment Environment = new(7, "Android", "1.0.0", 3, 0);

    [Fact]
    public void PublishesOnlyThePublicHalfOfTheKey()
    {
        var xml = TestSigningKeys.Primary.PublicKeyXml;

        Assert.StartsWith("<RSAKeyValue><Modulus>", xml, StringComparison.Ordinal);
        Assert.Contains("<Exponent>", xml, StringComparison.Ordinal);
        // In RSA key XML, D is the private exponent and P a prime factor; either one gives away
        // the private key.
        Assert.DoesNotContain("<D>", xml, StringComparison.Ordinal);
        Assert.DoesNotContain("<P>", xml, StringComparison.Ordinal);
    }

    [Fact]
    public void RefusesKeysShorterThanTheMinimum()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ReleaseSigningKey.Generate(1024));
    }

    [Fact]
    public void WritesTheEnvelopeAsTwoPlainBase64Members()
    {
        var payload = new byte[300];
        RandomNumberGenerator.Fill(payload);
        var envelope = ReleaseEnvelope.Sign(TestSigningKeys.Primary, payload);

        using var document = JsonDocument.Parse(envelope);
        // The sequence comparison pins the order of the members and rejects any extra one.
        Assert.Equal(["payload", "signature"], document.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(payload, Convert.FromBase64String(document.RootElement.GetProperty("payload").GetString()!));
        Assert.DoesNotContain("\\u", envelope, StringComparison.Ordinal);
    }

    [Fact]
    public void TakesTheAssemblyFactsFromTheImage()
    {
        var image = TinyAssembly.Compile(TargetPlatform.AnyCpu);
        var envelope = new HotCodeDescriptorBuilder(Environment, 42)
            .WithAssemblyFile(HotModuleLoader.VersionedAssemblyName(42))
            .WithAssembly(image)
            .Sign(TestSigningKeys.Primary);

        var descriptor = HotModuleLoader.VerifySignedDescriptor(envelope, TestSigningKeys.Primary.PublicKeyXml, Environment).Descriptor;

        // The test never states size, hash or MVID itself, so these values can only come from the
        // image given to WithAssembly.
        Assert.Equal(image.LongLength, descriptor.Size);
        Assert.Equal(HotModuleLoader.Sha256(image), descriptor.Sha256);
        Assert.Equal(PeMetadataMvidReader.Read(image).ToString("D"), descriptor.Mvid);
        Assert.Equal("Hot/Managed/Zavo.Gameplay.R42.dll", descriptor.AssemblyPath);
    }

    [Fact]
    public void WritesPayloadMembersInDescriptorOrder()
    {
        var json = new HotCodeDescriptorBuilder(Environment, 42).WithEncryption("mzg1", "42-android").ToJson();

        using var document = JsonDocument.Parse(json);
        // EnumerateObject yields members in text order, so moving, adding or dropping a member in
        // the payload fails here.
        Assert.Equal(
            [
                "schema", "clientAbi", "sequence", "size", "contractVersion", "release", "platform", "vemo", "assemblyPath",
                "sha256", "assemblyName", "mvid", "entryType", "minNativeBuild", "hotAssembly", "mandatoryNativeUpdate", "encryption",
            ],
            document.RootElement.EnumerateObject().Select(p => p.Name));
    }
}
