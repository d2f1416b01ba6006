using Zavo.ReleaseServer;

try
{
    var options = ServerOptions.Parse(args);
    if (options.Help)
    {
        Console.Out.Write(ServerOptions.Usage);
        return 0;
    }

    var settings = options.Load();
    await using var host = await ReleaseServerHost.StartAsync(settings);
    Console.Out.WriteLine($"zavo-server listening on {host.BaseUri}");
    await host.WaitForShutdownAsync();
    return 0;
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
