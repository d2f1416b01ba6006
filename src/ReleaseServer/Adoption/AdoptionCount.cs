namespace Zavo.ReleaseServer.Adoption;

/// <summary>How many requests of one kind for one release (platform and sequence) completed on one UTC day ("yyyy-MM-dd").</summary>
public sealed record AdoptionCount(string Day, string Platform, long Sequence, AdoptionKind Kind, long Count)
{
    /// <summary>The kind's name as the stores keep it.</summary>
    public static string NameOf(AdoptionKind kind) => kind switch
    {
        AdoptionKind.Descriptor => "descriptor",
        AdoptionKind.Code => "code",
        _ => "content",
    };

    /// <summary>The kind a stored name stands for, or none for a name this version does not know.</summary>
    public static AdoptionKind? KindOf(string name) => name switch
    {
        "descriptor" => AdoptionKind.Descriptor,
        "code" => AdoptionKind.Code,
        "content" => AdoptionKind.Content,
        _ => null,
    };
}
