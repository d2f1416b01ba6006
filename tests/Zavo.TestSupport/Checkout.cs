namespace Zavo.TestSupport;

/// <summary>The checkout a test or benchmark was built from, for running its scripts and reading its sources.</summary>
public static class Checkout
{
    /// <summary>The nearest folder above the build output that holds the "zavo" script and the solution.</summary>
    /// <exception cref="InvalidOperationException">The build output is not inside a checkout.</exception>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "zavo")) && File.Exists(Path.Combine(dir.FullName, "Zavo.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("No checkout above " + AppContext.BaseDirectory + ".");
    }

    /// <summary>
    /// A program of the checkout as the configuration of this build built it: <paramref name="project"/> is its folder
    /// below the root ("src/App"), <paramref name="name"/> its executable ("zavo").
    /// </summary>
    /// <exception cref="FileNotFoundException">The program is not built.</exception>
    public static string BuiltProgram(string project, string name)
    {
        // This build's own output is bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        var path = Path.Combine(Root(), project, "bin", output.Parent!.Name, output.Name, name);
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the solution first: " + path + " is missing.", path);
    }
}
