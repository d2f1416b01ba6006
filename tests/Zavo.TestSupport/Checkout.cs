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
}
