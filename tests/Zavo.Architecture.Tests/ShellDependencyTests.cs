/*
 * Checks the recorded type uses of the built shell assembly against the folder order in ShellLine.
 * One test requires each using type's folder to have a rank, and the next compares the ranks at
 * both ends of a use. Policy gets a stricter test, which relies on PureSharedTypes to find the
 * shared types it may touch. Each of these collects all offending uses first, so a failure lists
 * them together.
 */
namespace Zavo.Architecture.Tests;

/// <summary>Holds the shell's folders to their line: each uses only the folders below it, and policy stays pure.</summary>
public sealed class ShellDependencyTests
{
    private static readonly AssemblyDependencies Shell = BuiltAssemblies.Get("Zavo.Shell.dll");

    [Fact]
    public void EveryFolderHasItsPlaceOnTheLine()
    {
        // A null folder means the type lies outside the shell's namespaces and is passed over. A
        // type directly in Zavo.Shell gets an empty folder name, which has no rank, and is
        // reported.
        var unplaced = Shell.Dependencies
            .Select(dependency => dependency.From)
            .Select(type => (Type: type, Folder: ShellLine.FolderOf(type)))
            .Where(entry => entry.Folder is not null && !ShellLine.Ranks.ContainsKey(entry.Folder))
            .Select(entry => entry.Type.FullName + " (folder \"" + entry.Folder + "\")")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unplaced.Count == 0, "Types in folders the line does not place:\n" + string.Join("\n", unplaced));
    }

    [Fact]
    public void FoldersUseOnlyTheFoldersBelowThem()
    {
        // Uses that leave the shell have no target folder and are not judged here.
        var against = Shell.Dependencies
            .Select(dependency => (dependency, From: ShellLine.FolderOf(dependency.From), To: ShellLine.FolderOf(dependency.To)))
            .Where(entry => entry.From is not null && entry.To is not null && !ShellLine.MayUse(entry.From, entry.To))
            .Select(entry => entry.dependency.From.FullName + " (" + entry.From + ") uses "
                + entry.dependency.To.FullName + " (" + entry.To + ")")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(against.Count == 0, "Uses against the line:\n" + string.Join("\n", against));
    }

    [Fact]
    public void PolicyUsesNoEngineNoIoAndOnlyThePureSharedPieces()
    {
        var pureShared = PureSharedTypes();
        // Impurity is tested first because engine and system types have no shell folder and would
        // otherwise pass through the null case. Any folder but Policy and Shared is refused, even
        // Platform, which ranks lower.
        var against = Shell.Dependencies
            .Where(dependency => ShellLine.FolderOf(dependency.From) == "Policy")
            .Where(dependency => ImpureTarget(dependency.To) || ShellLine.FolderOf(dependency.To) switch
            {
                null or "Policy" => false,
                "Shared" => !pureShared.Contains(dependency.To),
                _ => true,
            })
            .Select(dependency => dependency.ToString())
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(against.Count == 0, "Policy reaches beyond its rules:\n" + string.Join("\n", against));
    }

    /// <summary>
    /// Covers both directions of a pair, edge folders sharing a rank, a folder using itself, and a
    /// folder without a rank, which may use no other.
    /// </summary>
    [Theory]
    [InlineData("Policy", "Crypto", false)]
    [InlineData("Crypto", "Policy", true)]
    [InlineData("Shared", "Platform", false)]
    [InlineData("Install", "Launcher", false)]
    [InlineData("Launcher", "Ui", true)]
    [InlineData("Code", "Code", true)]
    [InlineData("Unplaced", "Shared", false)]
    public void TheLineOrdersFolders(string from, string to, bool allowed) =>
        Assert.Equal(allowed, ShellLine.MayUse(from, to));

    /// <summary>
    /// An engine type, the network, the file system, the registry, threads or processes. The failure kinds of
    /// System.IO (its exception types) are no I/O: policy names them to classify failures.
    /// </summary>
    private static bool ImpureTarget(TypeReference type) =>
        type.Assembly.StartsWith("Zavo.Engine", StringComparison.Ordinal)
        || InNamespace(type, "System.Net")
        || InNamespace(type, "Microsoft.Win32")
        || InNamespace(type, "System.Threading")
        || (InNamespace(type, "System.Diagnostics") && type.Name is "Process" or "Stopwatch")
        || (InNamespace(type, "System.IO") && !type.Name.EndsWith("Exception", StringComparison.Ordinal));

    /// <summary>
    /// The added dot keeps the match on whole name parts: System.Net covers System.Net.Http but not
    /// a namespace like System.Network.
    /// </summary>
    private static bool InNamespace(TypeReference type, string name) =>
        type.Namespace == name || type.Namespace.StartsWith(name + ".", StringComparison.Ordinal);

    // The shared types that, with every shared type they use in turn, stay clear of what policy must not touch.
    private static HashSet<TypeReference> PureSharedTypes()
    {
        var shared = Shell.Dependencies.Where(dependency => ShellLine.FolderOf(dependency.From) == "Shared").ToList();
        // Starts by taking every shared type with a recorded use as pure and only ever removes, so
        // shared types that use each other stay pure unless one of them reaches something impure.
        var pure = shared.Select(dependency => dependency.From).ToHashSet();
        bool changed;
        do
        {
            // Each round drops types that touch something impure or a shared type already dropped.
            // If A uses B and B uses a socket, the first round drops B, the second A, and the
            // third finds nothing and ends the loop.
            var impure = shared
                .Where(dependency => pure.Contains(dependency.From))
                .Where(dependency => ImpureTarget(dependency.To)
                    || (ShellLine.FolderOf(dependency.To) == "Shared" && !pure.Contains(dependency.To)))
                .Select(dependency => dependency.From)
                .ToHashSet();
            changed = impure.Count > 0;
            pure.ExceptWith(impure);
        }
        while (changed);

        return pure;
    }
}
