namespace Zavo.Architecture.Tests;

/// <summary>The folders of the shell in the order of its line, lowest first, and how a type's namespace names its folder.</summary>
public static class ShellLine
{
    /// <summary>The shell's namespace prefix; a folder's namespace is this plus the folder's name.</summary>
    public const string Prefix = "Zavo.Shell.";

    /// <summary>
    /// The rank of each folder: a folder may use the folders of lower rank. The edge folders share one rank
    /// above the core line, so they may use the whole core and each other, and nothing of the core uses them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> Ranks = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Shared"] = 0,
        ["Platform"] = 1,
        ["Policy"] = 2,
        ["Transfer"] = 3,
        ["Crypto"] = 4,
        ["Code"] = 5,
        ["Trust"] = 6,
        ["Content"] = 7,
        ["Activation"] = 8,
        ["Install"] = 9,
        ["Launcher"] = 10,
        ["Ui"] = 10,
        ["Voice"] = 10,
        ["Legacy"] = 10,
        ["Placeholders"] = 10,
    };

    /// <summary>The folder of a type of the shell, or none for a type outside every folder (compiler-made ones).</summary>
    public static string? FolderOf(TypeReference type)
    {
        if (type.Assembly != "Zavo.Shell" || !type.FullName.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = type.Namespace.Length > Prefix.Length ? type.Namespace[Prefix.Length..] : string.Empty;
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>Whether a type of folder <paramref name="from"/> may use a type of folder <paramref name="to"/>.</summary>
    public static bool MayUse(string from, string to) =>
        from == to || (Ranks.TryGetValue(from, out var high) && Ranks.TryGetValue(to, out var low)
            && (low < high || (low == high && high == Ranks["Launcher"])));
}
