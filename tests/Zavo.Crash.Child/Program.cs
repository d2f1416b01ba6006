using System.Globalization;
using Zavo.Engine.Core;
using Zavo.Engine.Http;
using Zavo.Shell.Activation;
using Zavo.Shell.Code;
using Zavo.Shell.Install;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Crash.Child;

/// <summary>
/// One client process over a launcher directory: reads the journal, runs one real install against the
/// release server in a frame loop (Start accepted at once) and exits. Arguments: launcher directory,
/// release root address, file with the public key XML, client ABI, platform, engine version, contract
/// version, entry scene, file with the release server's certificate authority.
/// Prints "frame N" before each frame, so the killer can pick one, and at the end "installed N" (exit 0)
/// or "failed STEP: TEXT" with the player's text (exit 1).
/// </summary>
internal static class Program
{
    private const int MaximumFrames = 200_000;

    private static int Main(string[] args)
    {
        if (args.Length != 9)
        {
            Console.Error.WriteLine("usage: Zavo.Crash.Child <launcher dir> <release root> <public key xml file> <abi> <platform> <vemo> <contract> <entry scene> <ca file>");
            return 2;
        }

        var launcher = Path.GetFullPath(args[0]);
        var releaseRoot = new Uri(args[1]);
        var publicKey = File.ReadAllText(args[2]);
        var environment = new HotCodeEnvironment(
            int.Parse(args[3], CultureInfo.InvariantCulture), args[4], args[5], int.Parse(args[6], CultureInfo.InvariantCulture), 0);
        var entryScene = args[7];
        var codeCache = Path.Combine(launcher, "code");
        HttpTrust.AddTrustedCertificateFile(args[8]);

        var world = new World(Path.Combine(launcher, "no-resources"));
        var owner = world.CreateObject("Launcher");
        world.Scenes.MoveToPersistent(owner);
        using var loader = new HotModuleLoader(new ReflectionHotAssemblyBackend());
        var journal = new HotActivationJournal(Path.Combine(launcher, "activation.json"), publicKey, environment, codeCache);
        HotSceneHost? host = null;
        var installer = new HotReleaseInstaller(new HttpHotCodeTransport(), loader, journal, release =>
        {
            host?.Destroy();
            host = owner.AddComponent<HotSceneHost>();
            host.Configure(
                release.Content,
                release.ReleaseRoot,
                entryScene,
                static ack => ack(true),
                static ack => ack(true),
                static () => { },
                static _ => { },
                static _ => false,
                static (_, _, _) => { },
                static _ => { });
            return host;
        });

        var request = new HotCodeDownloadRequest(new Uri(releaseRoot, "hot-code.json"), releaseRoot, codeCache, publicKey, environment);
        HotReleaseInstallResult? result = null;
        var routine = owner.AddComponent<Runner>().StartRoutine(installer.Install(request, Path.Combine(launcher, "content"), r => result = r, null, null));
        while (result == null && routine.IsRunning && world.FrameCount < MaximumFrames)
        {
            Console.WriteLine("frame " + (world.FrameCount + 1).ToString(CultureInfo.InvariantCulture));
            world.RunFrame();
            Thread.Sleep(world.FrameInterval);
        }

        if (result is { Succeeded: true })
        {
            Console.WriteLine("installed " + result.FailedSequence.ToString(CultureInfo.InvariantCulture));
            return 0;
        }

        var text = HotReleaseFailureText.ForUser(result?.Error, installer.RestartRequired);
        Console.WriteLine("failed " + (result?.FailedStep ?? "none") + ": " + text);
        Console.Error.WriteLine(result?.Error?.ToString() ?? "the install did not end");
        return 1;
    }

    /// <summary>A component with no behaviour that carries the install routine.</summary>
    private sealed class Runner : Component
    {
    }
}
