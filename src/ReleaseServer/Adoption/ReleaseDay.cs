namespace Zavo.ReleaseServer.Adoption;

/// <summary>One release's counts on one UTC day ("yyyy-MM-dd").</summary>
public sealed record ReleaseDay(string Day, long Descriptors, long Code, long Content, long Failures);
