namespace Zavo.Integration.Tests.Reliability;

/// <summary>The kinds of file a device fetches for one release, as the fault table names them.</summary>
public enum ReleaseFileKind
{
    CodeDescriptor,
    Assembly,
    ContentDescriptor,
    Bundle,
    DataFile,

    /// <summary>An MZG1 container: the assembly of an encrypted release.</summary>
    Container,

    /// <summary>The key service's answer for an encrypted release.</summary>
    KeyAnswer,
}
