namespace Zavo.Shell.Crypto;

/// <summary>What a verified code descriptor says about its files' encryption, as the encryption context reads it.</summary>
public interface IHotEncryptionDeclaration
{
    /// <summary>Sequence of the release; part of its key id.</summary>
    long Sequence { get; }

    /// <summary>Platform name the release was built for.</summary>
    string? Platform { get; }

    /// <summary>Encryption declaration of the release's files, or none for plain files.</summary>
    HotEncryptionInfo? Encryption { get; }
}
