using Zavo.Shell.Transfer;

namespace Zavo.Release.Building;

/// <summary>What clients expect of the announcement a banner root serves.</summary>
public static class AnnouncementLayout
{
    /// <summary>The server path the announcement's media addresses start with, followed by "&lt;revision&gt;/&lt;file&gt;".</summary>
    public const string MediaPath = HotReleasePaths.AnnouncementMediaPath;

    /// <summary>Largest announcement document a client reads.</summary>
    public const int MaxDocumentBytes = HotReleasePaths.AnnouncementMaxBytes;
}
