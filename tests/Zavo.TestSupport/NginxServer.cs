using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Zavo.TestSupport;

/// <summary>
/// A real nginx as a child process on a loopback port: the configuration lives in a temporary prefix
/// directory, nginx runs in the foreground and is stopped with the object.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly string[] Candidates = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx"];

    private readonly Process _process;
    private readonly StringBuilder _errors;

    private NginxServer(Process process, StringBuilder errors, string prefix, int port)
    {
        _process = process;
        _errors = errors;
        Prefix = prefix;
        Port = port;
    }

    /// <summary>The nginx binary, or none when nginx is not installed.</summary>
    public static string? Binary => Candidates.FirstOrDefault(File.Exists);

    /// <summary>The temporary directory holding the configuration, logs and nginx's own temporary files.</summary>
    public string Prefix { get; }

    public int Port { get; }

    /// <summary>An address on the server: "https://localhost:port" and the path.</summary>
    public Uri Url(string pathAndQuery) => new($"https://localhost:{Port.ToString(CultureInfo.InvariantCulture)}{pathAndQuery}");

    /// <summary>What nginx wrote to its error output so far.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>A free loopback port; nginx binds it moments later.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Writes a certificate and its private key as PEM files into <paramref name="directory"/>; returns their paths.</summary>
    public static (string Certificate, string Key) WritePem(X509Certificate2 certificate, string directory)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        var certificatePath = Path.Combine(directory, "server.pem");
        var keyPath = Path.Combine(directory, "server-key.pem");
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        using var key = certificate.GetECDsaPrivateKey() ?? throw new ArgumentException("The certificate has no EC private key.", nameof(certificate));
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        return (certificatePath, keyPath);
    }

    /// <summary>
    /// Starts nginx with <paramref name="httpConfig"/> inside its http block, listening where that text says
    /// (<paramref name="port"/>, from <see cref="FreePort"/>), and waits until the port answers.
    /// </summary>
    /// <exception cref="InvalidOperationException">nginx is missing, refused the configuration or did not start listening.</exception>
    public static NginxServer Start(string prefix, int port, string httpConfig, int workers = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(httpConfig);
        var binary = Binary ?? throw new InvalidOperationException("nginx is not installed.");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));

        // As root nginx would hand its workers to "nobody", who cannot read private temporary directories.
        var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
        var temp = Path.Combine(prefix, "temp");
        var main = $$"""
            {{user}}daemon off;
            worker_processes {{workers.ToString(CultureInfo.InvariantCulture)}};
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 1024; }
            http {
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                access_log off;
            {{httpConfig}}
            }
            """;
        var configPath = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(configPath, main);

        var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-p", prefix + "/", "-c", configPath, "-e", Path.Combine(prefix, "logs", "error.log") })
        {
            start.ArgumentList.Add(argument);
        }

        var errors = new StringBuilder();
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new NginxServer(process, errors, prefix, port);
        try
        {
            server.WaitListening();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void WaitListening()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {_process.ExitCode}: {Errors}{ErrorLog()}");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        throw new InvalidOperationException("nginx did not listen on port " + Port.ToString(CultureInfo.InvariantCulture) + ": " + Errors + ErrorLog());
    }

    private string ErrorLog()
    {
        var path = Path.Combine(Prefix, "logs", "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }
}
