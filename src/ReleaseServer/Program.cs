/*
 * Starts the release server from the command line and turns the outcome into an exit code. The
 * first try parses the options, answers help or version, and loads the settings; a bad option
 * returns 2, an unreadable or invalid file 1. The second try depends on those settings: it starts
 * the host, prints the address actually bound and waits for shutdown, returning 0 after an orderly
 * stop.
 */
using Microsoft.AspNetCore.Connections;
using Zavo.Release.Building;
using Zavo.ReleaseServer;

ServerSettings settings;
try
{
    var options = ServerOptions.Parse(args);
    if (options.Help)
    {
        Console.Out.WriteLine(ServerOptions.Usage);
        return 0;
    }

    if (options.Version)
    {
        Console.Out.WriteLine("zavo-server " + ClientLine.CurrentEngineVersion);
        return 0;
    }

    if (options.Releases.Count == 0)
    {
        throw new ArgumentException("No release root: give at least one --release PREFIX=DIR, e.g. --release /android/=./out/android.");
    }

    settings = options.Load();
}
catch (ArgumentException ex)
{
    await Console.Error.WriteLineAsync("zavo-server: " + ex.Message);
    await Console.Error.WriteLineAsync("Try zavo-server --help.");
    return 2;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or System.Security.Cryptography.CryptographicException)
{
    await Console.Error.WriteLineAsync("zavo-server: " + ex.Message);
    return 1;
}

try
{
    await using var host = await ReleaseServerHost.StartAsync(settings);
    Console.Out.WriteLine($"zavo-server listening on {host.BaseUri}");
    await host.WaitForShutdownAsync();
    return 0;
}
catch (IOException ex) when (ex.InnerException is AddressInUseException)
{
    // This exception is an IOException as well, so its handler has to precede the general one; the
    // inner exception tells a taken port from other I/O failures.
    await Console.Error.WriteLineAsync(
        $"zavo-server: {settings.Address} port {settings.Port} is already in use (another server runs there); stop it, or pick another port with --port (0 picks a free one).");
    return 1;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    await Console.Error.WriteLineAsync("zavo-server: " + ex.Message);
    return 1;
}
