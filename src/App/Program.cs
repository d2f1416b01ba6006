using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Http;
using Zavo.Engine.Platform;
using Zavo.Engine.Resources;
using Zavo.Shell.Crypto;
using Zavo.Shell.Launcher;
using Zavo.Shell.Legacy;
using Zavo.Shell.Ui;

namespace Zavo.App;

/// <summary>The application a player starts: settings, then the first scene with the launcher, in a window or headless.</summary>
public static class Program
{
    /// <summary>Runs the application; 0 after a normal end, 2 for a usage error.</summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("zavo: " + ex.Message);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        Apply(options);
        if (options.WriteConfig)
        {
            return WriteConfig(options);
        }

        Run(options);
        return 0;
    }

    private static void Apply(AppOptions options)
    {
        if (options.DataDir is { } dataDir)
        {
            Application.PersistentDataPath = dataDir;
        }

        if (options.EnginePlatformName is { } platform)
        {
            Application.PlatformName = platform;
        }

        // The variable is read by the trust store itself; only an option given on the command line is added here.
        if (options.TrustedCa is { } ca && !string.Equals(ca, Environment.GetEnvironmentVariable(HttpTrust.CertificateVariable), StringComparison.Ordinal))
        {
            HttpTrust.AddTrustedCertificateFile(ca);
        }

        // The secret's one reader takes its file from this variable, checking size and permissions there.
        if (options.ClientSecretFile is { } secretFile)
        {
            Environment.SetEnvironmentVariable(HotPatchSecret.FileVariable, Path.GetFullPath(secretFile));
        }

        NuUpdaterDuyuru.Origin = options.AnnouncementOrigin;
        NuRodUvizuvav.StoreOpener = new SystemBrowser().Open;
    }

    private static int WriteConfig(AppOptions options)
    {
        try
        {
            var path = ConfigWriter.Write(options, BuiltInResources.DefaultRoot, NuIcerikGuncelleme.Platform);
            Console.WriteLine("zavo: wrote " + path);
            return 0;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("zavo: " + ex.Message);
            return 2;
        }
    }

    private static void Run(AppOptions options)
    {
        // Compiled on workers while the window opens, each assembly on its own, so building the panel and the
        // first switch to a release find most of the engine's, the window's and the shell's code (and the engine's component
        // types) ready instead of compiling it on the main thread.
        _ = Task.Run(() => CodeWarmUp.Prepare(typeof(World).Assembly));
        _ = Task.Run(() => CodeWarmUp.Prepare(typeof(NuRodUvizuvav).Assembly));
        _ = Task.Run(() => CodeWarmUp.Compile(typeof(DesktopHost).Assembly));
        using var host = new DesktopHost(new DesktopHostOptions { Headless = options.Headless });
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Stop();
        };
        NuIcerikGuncelleme.YeniOturum();
        var world = new World();
        using var runner = new WorldRunner(world, host);
        var launcher = FirstScene.Build(world);

        var recorder = options.ScreenshotDir is { } dir && !options.Headless ? new ScreenshotRecorder(host, dir) : null;
        var demo = options.DemoDir is { } demoDir ? new DemoDriver(world, host, launcher.Owner, () => launcher.VersionText, demoDir, options.DemoAuto) : null;
        while (runner.RunFrame())
        {
            recorder?.AfterFrame(launcher.IsDestroyed ? null : launcher);
            demo?.AfterFrame();
        }
    }
}
