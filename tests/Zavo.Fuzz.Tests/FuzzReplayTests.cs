/*
 * Runs stored fuzz inputs as ordinary tests and checks that the stored folders and the target list
 * agree. Inputs lie at root/kind/target/file, where the folder name is the name passed to
 * FuzzTargets.Create. Inputs lists those names, and the theory rebuilds the path from them to read
 * the bytes.
 */
using System.Reflection;

namespace Zavo.Fuzz.Tests;

/// <summary>Replays every committed seed and regression input through its target, so found crashes stay fixed without a fuzzer.</summary>
public sealed class FuzzReplayTests
{
    /// <summary>
    /// The root folder comes from assembly metadata set at build time; Single throws if the
    /// "FuzzInputs" key is missing or repeated.
    /// </summary>
    private static readonly string Root = typeof(FuzzReplayTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "FuzzInputs").Value!;

    private static readonly string[] Kinds = ["corpus", "regressions"];

    public static TheoryData<string, string, string> Inputs()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Kinds)
        {
            var directory = Path.Combine(Root, kind);
            // A kind without a folder adds no cases instead of failing the discovery of the whole
            // theory.
            if (!Directory.Exists(directory))
            {
                continue;
            }

            // The file system promises no order, so folders and files are sorted ordinally to list
            // the cases alike on each machine.
            foreach (var targetDirectory in Directory.GetDirectories(directory).Order(StringComparer.Ordinal))
            {
                foreach (var file in Directory.GetFiles(targetDirectory).Order(StringComparer.Ordinal))
                {
                    data.Add(kind, Path.GetFileName(targetDirectory), Path.GetFileName(file));
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void CommittedInputRunsWithoutCrash(string kind, string target, string file)
    {
        var fuzzTarget = FuzzTargets.Create(target);
        Assert.NotNull(fuzzTarget);
        fuzzTarget.Run(File.ReadAllBytes(Path.Combine(Root, kind, target, file)));
    }

    [Fact]
    public void EveryTargetHasASeedCorpusAndEveryFolderATarget()
    {
        foreach (var name in FuzzTargets.Names)
        {
            // GetFiles throws when the folder is missing, so a target without a folder fails here
            // just as one with an empty folder does.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(Root, "corpus", name)));
        }

        var folders = Kinds
            .Select(kind => Path.Combine(Root, kind))
            .Where(Directory.Exists)
            .SelectMany(Directory.GetDirectories)
            .Select(Path.GetFileName);
        // The reverse direction: a folder left behind after a target is renamed or removed fails
        // here.
        Assert.All(folders, folder => Assert.Contains(folder, FuzzTargets.Names));
    }

    [Fact]
    public void EverySeedIsCommitted()
    {
        // Signed seeds differ from run to run, so only their presence is checked.
        foreach (var name in FuzzTargets.Names)
        {
            foreach (var (file, bytes) in FuzzTargets.Create(name)!.Seeds())
            {
                Assert.True(File.Exists(Path.Combine(Root, "corpus", name, file)), $"{name}/{file} is not committed");
            }
        }
    }
}
