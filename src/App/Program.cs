using System.Security.Cryptography;
using Zavo.Engine.Core;
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Platform;
using Zavo.Engine.Desktop.Text;
using Zavo.Engine.Http;
using Zavo.Engine.Platform;
using Zavo.Engine.Resources;
using Zavo.Engine.Ui;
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

        if (options.Version)
        {
            Console.WriteLine("zavo " + Application.EngineVersion);
            return 0;
        }

        Apply(options);
        if (options.WriteConfig)
        {
            return CaUsable(options, () => TrustNamedCa(options)) ? WriteConfig(options) : 2;
        }

        var configuration = Path.Combine(BuiltInResources.DefaultRoot, ConfigWriter.LauncherConfigFile);
        if (!File.Exists(configuration))
        {
            Console.Error.WriteLine($"zavo: no launcher configuration at {configuration}.");
            Console.Error.WriteLine("Write one with: zavo --write-config --release-root URL --public-key FILE --entry-scene NAME (see zavo --help).");
            if (options.Headless)
            {
                // Without a window nobody would see the panel's failure: stop here.
                return 2;
            }
        }

        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine($"zavo: {noDisplay}, so the window cannot open.");
            Console.Error.WriteLine("Run it on a display, or without a window: zavo --headless (or ZAVO_HEADLESS=1); for screenshots without a screen, start it under xvfb-run.");
            return 2;
        }

        return Run(options);
    }

    // The log file is a help, not a need: a data directory that cannot take it is said once and the game still runs.
    private static AppLog? OpenLog()
    {
        try
        {
            var log = AppLog.Open(Application.PersistentDataPath);
            Console.Error.WriteLine("zavo: log file " + log.Path);
            return log;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("zavo: no log file (" + ex.Message + "); logging to standard error only.");
            return null;
        }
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
    }

    // The variable is read by the trust store itself; only an option given on the command line is added here.
    private static void TrustNamedCa(AppOptions options)
    {
        if (options.TrustedCa is { } ca && !string.Equals(ca, Environment.GetEnvironmentVariable(HttpTrust.CertificateVariable), StringComparison.Ordinal))
        {
            HttpTrust.AddTrustedCertificateFile(ca);
        }
    }

    // False, said in one line, when the trusted CA file named for this run cannot be read or holds no certificate.
    private static bool CaUsable(AppOptions options, Action trust)
    {
        try
        {
            trust();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Console.Error.WriteLine($"zavo: the trusted CA file {options.TrustedCa} cannot be used: {ex.Message}");
            return false;
        }
    }

    // The launcher's outside services, made once here and handed to the first scene. The key file's size and
    // permissions are checked by the secret's one reader, each time the secret is needed.
    private static ShellServices Services(AppOptions options) => new()
    {
        StoreOpener = new SystemBrowser().Open,
        ClientSecretFile = options.ClientSecretFile is { } secretFile ? Path.GetFullPath(secretFile) : null,
        AnnouncementOrigin = options.AnnouncementOrigin,
    };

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

    // 0 after a normal end, 2 when the trusted CA file named on the command line cannot be used.
    private static int Run(AppOptions options)
    {
        // Only this thread may open the window, and opening it is the longest step of the start: the log, the first
        // scene with the panel and the text sizes of the panel's first frame are made meanwhile on a thread of its
        // own (the sizes rasterised on workers, so that frame only uploads them), and the trust anchor (which loads
        // the system's TLS library, needed only once the first frame is drawn) on a worker.
        using var fonts = options.Headless ? null : new FontFaces();
        var hostOptions = new DesktopHostOptions { Headless = options.Headless, Fonts = fonts };
        var scene = OnThreadOfItsOwn(() => BuildScene(options, hostOptions));
        var trust = Task.Run(() => TrustNamedCa(options));

        // The first request's certificate check and connection are set up beside the window and the panel and not
        // waited for: the update check's first requests, right after the first frame, then find them ready.
        _ = trust.ContinueWith(static _ => HttpTrust.Prepare(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _ = Task.Run(HttpWarmUp.RunAsync);
        using var host = new DesktopHost(hostOptions);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Stop();
        };
        var (world, launcher, log) = scene.GetAwaiter().GetResult();
        using (log)
        {
            if (!CaUsable(options, trust.GetAwaiter().GetResult))
            {
                return 2;
            }

            world.Install();
            using var runner = new WorldRunner(world, host);
            var recorder = options.ScreenshotDir is { } dir && !options.Headless ? new ScreenshotRecorder(host, dir) : null;
            var demo = options.DemoDir is { } demoDir ? new DemoDriver(world, host, launcher.Owner, () => launcher.VersionText, demoDir, options.DemoAuto) : null;
            var first = true;
            while (runner.RunFrame())
            {
                if (first)
                {
                    WarmUpCode();
                }

                first = false;
                recorder?.AfterFrame(launcher.IsDestroyed ? null : launcher);
                demo?.AfterFrame();
            }
        }

        return 0;
    }

    // Compiled on workers once the first frame is drawn, each assembly on its own, so the first switch to a release
    // finds most of the engine's, the window's and the shell's code (and the engine's component types) ready
    // instead of compiling it on the main thread; the panel's first frame does not need it.
    private static void WarmUpCode()
    {
        _ = Task.Run(() => CodeWarmUp.Prepare(typeof(World).Assembly));
        _ = Task.Run(() => CodeWarmUp.Prepare(typeof(NuRodUvizuvav).Assembly));
        _ = Task.Run(() => CodeWarmUp.Compile(typeof(DesktopHost).Assembly));
    }

    // The first scene with the launcher; the panel's template and pictures are decoded on workers from the start,
    // and the text sizes of its first frame are rasterised as soon as the panel is laid out.
    private static (World World, NuRodUvizuvav Launcher, AppLog? Log) BuildScene(AppOptions options, DesktopHostOptions hostOptions)
    {
        var world = new World();
        world.Resources.Prepare(NuPatcherPanel.ResourceFolder);
        var log = OpenLog();
        NuIcerikGuncelleme.YeniOturum();
        var launcher = FirstScene.Build(world, Services(options));
        if (hostOptions.Fonts is { } fonts)
        {
            var ui = UiSystem.Of(world);
            ui.ScreenSize = new(hostOptions.Width, hostOptions.Height);
            fonts.PrepareFor(ui);
        }

        return (world, launcher, log);
    }

    // Not a pool thread: the world made there becomes current on its thread, which a pooled thread would keep
    // for whatever it runs next. A failure reaches the caller when it takes the result.
    private static Task<T> OnThreadOfItsOwn<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        { IsBackground = true, Name = "zavo start" }.Start();
        return done.Task;
    }
}
