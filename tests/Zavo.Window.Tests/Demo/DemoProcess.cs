using System.Diagnostics;
using System.Reflection;
using Zavo.TestSupport;

namespace Zavo.Window.Tests.Demo;

/// <summary>Runs the checkout's "./zavo demo --auto" (two starts from the warm cache) on the current display, in this test build's configuration, to its end.</summary>
internal static class DemoProcess
{
    // Two publishes build the game; a loaded machine gets room, a hung run still ends the test.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    public static void Run(string state, string run, bool encrypted)
    {
        var start = new ProcessStartInfo(Path.Combine(Checkout.Root(), "zavo"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "demo", "--auto", "--warm-starts", "2", "--no-build", "--screenshots", run })
        {
            start.ArgumentList.Add(argument);
        }

        if (encrypted)
        {
            start.ArgumentList.Add("--encrypted");
        }

        start.Environment["ZAVO_DEMO_STATE"] = state;
        start.Environment["ZAVO_CONFIGURATION"] = typeof(DemoProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The demo did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.True(process.ExitCode == 0, $"the demo ended with {process.ExitCode}:\n{output.Result}\n{errors.Result}");
    }
}
