namespace Zavo.ReleaseServer.Adoption;

/// <summary>What one adoption count counts: requests of one release answered to their last byte.</summary>
public enum AdoptionKind
{
    /// <summary>Its code descriptor: an install checking for (and being offered) the release.</summary>
    Descriptor,

    /// <summary>Its assembly: an install that has the release's code.</summary>
    Code,

    /// <summary>One of its content files, or a compressed copy or delta of one.</summary>
    Content,
}
