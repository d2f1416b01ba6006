using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using Zavo.Shell.Policy;
using Zavo.Shell.Shared;

namespace Zavo.Shell.Code;

/// <summary>The pure checks of signed code descriptors: envelope, signature, payload and every field's rule.</summary>
internal static class HotCodeDescriptorRules
{
    /// <summary>The only payload schema this client reads.</summary>
    public const int DescriptorSchema = 1;

    /// <summary>Largest envelope text accepted, counted in UTF-8 bytes.</summary>
    public const int MaxEnvelopeBytes = 262144;

    /// <summary>Largest assembly a release may carry; small enough to read into memory in one piece.</summary>
    public const long MaxAssemblyBytes = 67108864;

    /// <summary>Assembly name a release may use regardless of its sequence.</summary>
    public const string StableAssemblyName = "Zavo.Gameplay.Hot";

    /// <summary>Directory below the release root that holds the assembly, with its trailing '/'.</summary>
    public const string AssemblyDirectory = "Hot/Managed/";

    /// <summary>File extension of the assembly.</summary>
    public const string AssemblyExtension = ".dll";

    private const string VersionedAssemblyPrefix = "Zavo.Gameplay.R";
    private const long MaxSequence = 999999999;
    private const int MaxReleaseLength = 100;
    private const int MaxTypeNameLength = 240;
    private const int MaxRelativePathLength = 300;

    /// <summary>Checks the envelope's size, signature, payload encoding and rules; returns the descriptor and its payload digest.</summary>
    public static HotModuleLoader.VerifiedDescriptor VerifySignedDescriptor(string? envelopeJson, string? publicKeyXml, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);

        // The bound is applied before any parsing.
        if (!SignedEnvelope.FitsInUtf8Bytes(envelopeJson, MaxEnvelopeBytes))
        {
            throw new InvalidDataException("Hot kod descriptor zarfı geçersiz.");
        }

        if (string.IsNullOrEmpty(publicKeyXml))
        {
            throw new InvalidDataException("Hot kod açık anahtarı eksik.");
        }

        var payload = SignedEnvelope.VerifySignature(envelopeJson, publicKeyXml, "Hot kod imza zarfı eksik.", "Hot kod descriptor imzası doğrulanamadı.");
        var descriptor = SignedEnvelope.DecodePayload<HotCodeDescriptor>(payload, "Hot kod descriptor JSON geçersiz.");
        ValidateDescriptor(descriptor, environment);
        return new HotModuleLoader.VerifiedDescriptor(descriptor, Sha256(payload));
    }

    /// <summary>Verifies an envelope before its release is staged or trusted again; gives the payload digest separately.</summary>
    public static HotCodeDescriptor VerifyDescriptorForStaging(string? envelopeJson, string? publicKeyXml, HotCodeEnvironment environment, out string payloadSha256)
    {
        var verified = VerifySignedDescriptor(envelopeJson, publicKeyXml, environment);
        payloadSha256 = verified.PayloadSha256;
        return verified.Descriptor;
    }

    /// <summary>Applies the descriptor rules in their fixed order; the first broken rule decides the failure.</summary>
    public static void ValidateDescriptor([NotNull] HotCodeDescriptor? descriptor, HotCodeEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (descriptor is null || descriptor.Schema != DescriptorSchema)
        {
            throw new InvalidDataException("Hot kod descriptor şeması desteklenmiyor.");
        }

        if (descriptor.ClientAbi != environment.ClientAbi
            || descriptor.ContractVersion != environment.ContractVersion
            || !string.Equals(descriptor.Platform, environment.Platform, StringComparison.Ordinal)
            || !string.Equals(descriptor.Vemo, environment.VemoVersion, StringComparison.Ordinal))
        {
            throw new InvalidDataException("Hot kod ABI/platform/Vemo sözleşmesi uyuşmuyor.");
        }

        if (descriptor.Sequence < environment.MinimumAcceptedSequence)
        {
            throw new InvalidDataException(HotCodeEnvironment.BelowFloorFailure);
        }

        if (descriptor.Sequence is < 1 or > MaxSequence
            || descriptor.Size is < 1 or > MaxAssemblyBytes
            || !ValidToken(descriptor.Release, MaxReleaseLength))
        {
            throw new InvalidDataException("Hot kod release veya dosya boyutu geçersiz.");
        }

        if (!ValidHash(descriptor.Sha256))
        {
            throw new InvalidDataException("Hot kod SHA-256 değeri geçersiz.");
        }

        if (!ValidAssemblyName(descriptor.AssemblyName, descriptor.Sequence))
        {
            throw new InvalidDataException("Hot assembly sürümlü adı geçersiz.");
        }

        if (!ValidMvid(descriptor.Mvid))
        {
            throw new InvalidDataException("Hot assembly MVID değeri geçersiz.");
        }

        if (!ValidTypeName(descriptor.EntryType))
        {
            throw new InvalidDataException("Hot modül giriş tipi geçersiz.");
        }

        if (!ValidAssemblyPath(descriptor.AssemblyPath, descriptor.AssemblyName))
        {
            throw new InvalidDataException("Hot assembly yolu geçersiz.");
        }
    }

    /// <summary>SHA-256 of the bytes as 64 lower-case hexadecimal digits.</summary>
    public static string Sha256(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>The assembly name a release with this sequence may use besides the stable one.</summary>
    public static string VersionedAssemblyName(long sequence) =>
        VersionedAssemblyPrefix + sequence.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for 1 to maxLength ASCII letters, digits, '_' and '-'.</summary>
    public static bool ValidToken([NotNullWhen(true)] string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length > maxLength)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for exactly 64 lower-case hexadecimal digits.</summary>
    public static bool ValidHash([NotNullWhen(true)] string? value)
    {
        if (value is null || value.Length != 64)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for the stable assembly name or the versioned name of this sequence.</summary>
    public static bool ValidAssemblyName([NotNullWhen(true)] string? name, long sequence) =>
        string.Equals(name, StableAssemblyName, StringComparison.Ordinal)
        || string.Equals(name, VersionedAssemblyName(sequence), StringComparison.Ordinal);

    /// <summary>True for a namespace-qualified type name of at most 240 characters.</summary>
    public static bool ValidTypeName([NotNullWhen(true)] string? name) =>
        ValidDottedName(name, MaxTypeNameLength) && name.IndexOf('.', StringComparison.Ordinal) > 0;

    /// <summary>True for '.'-separated identifiers (Unicode letters, digits and '_', not starting with a digit).</summary>
    public static bool ValidDottedName([NotNullWhen(true)] string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || value.Length > maxLength || value[0] == '.' || value[^1] == '.')
        {
            return false;
        }

        var segmentStart = true;
        foreach (var c in value)
        {
            if (c == '.')
            {
                if (segmentStart)
                {
                    return false;
                }

                segmentStart = true;
            }
            else if (c == '_')
            {
                segmentStart = false;
            }
            else
            {
                if ((segmentStart && !char.IsLetter(c)) || !char.IsLetterOrDigit(c))
                {
                    return false;
                }

                segmentStart = false;
            }
        }

        return !segmentStart;
    }

    /// <summary>True for a relative '/'-separated path of plain segments that cannot leave its root.</summary>
    public static bool ValidRelativePath([NotNullWhen(true)] string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length > MaxRelativePathLength || value[0] == '/')
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '.' or '_' or '/'))
            {
                return false;
            }
        }

        foreach (var segment in value.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }

    private static bool ValidMvid(string? value) =>
        Guid.TryParseExact(value, "D", out var mvid)
        && string.Equals(mvid.ToString("D"), value, StringComparison.Ordinal);

    private static bool ValidAssemblyPath(string? path, string assemblyName) =>
        ValidRelativePath(path)
        && path.StartsWith(AssemblyDirectory, StringComparison.Ordinal)
        && path.EndsWith(AssemblyExtension, StringComparison.Ordinal)
        && string.Equals(path[(path.LastIndexOf('/') + 1)..], assemblyName + AssemblyExtension, StringComparison.Ordinal);
}
