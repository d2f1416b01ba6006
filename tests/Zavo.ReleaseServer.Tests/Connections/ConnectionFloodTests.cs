using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Zavo.ReleaseServer.Connections;
using Zavo.TestSupport;

namespace Zavo.ReleaseServer.Tests.Connections;

/// <summary>
/// The real zavo-server as a child process under a low open-file limit, flooded with idle TLS
/// connections from several loopback addresses (all of 127.0.0.0/8 reaches the server on 127.0.0.1).
/// </summary>
[Collection(FloodCollection.Name)]
public sealed partial class ConnectionFloodTests : IDisposable
{
    // Far fewer descriptors than the flood has connections: without a cap, accepting fails and the
    // server answers nobody until connections go away.
    private const int DescriptorLimit = 1024;
    private const int Flood = 5000;
    private const int IdleSeconds = 2;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    private readonly string _work = Directory.CreateTempSubdirectory("zavo-flood-").FullName;

    [Fact]
    public async Task SurvivesFiveThousandIdleConnectionsUnderALowOpenFileLimit()
    {
        var (server, baseUri) = await StartServerAsync();
        using var descriptors = new DescriptorWatch(server.Id);
        try
        {
            // All from one address: it gets no more than its own share, and everyone else is answered meanwhile.
            using (var fromOne = await OpenIdleAsync(baseUri, Flood, network: 2, addresses: 1))
            {
                Assert.True(fromOne.Handshakes > 0);
                Assert.Equal(200, (await GetAsync(baseUri)).Status);
            }

            // Spread over a hundred addresses they fill the server-wide cap; the server closes the idle
            // ones (never sending a request, half never finishing their handshake) and answers again.
            using var fromMany = await OpenIdleAsync(baseUri, Flood, network: 1, addresses: 100);
            var answer = await GetOnceFreeAsync(baseUri);

            Assert.Equal(200, answer.Status);
            Assert.Equal("{}", answer.Text);
            Assert.False(server.HasExited);
            await fromMany.WaitUntilServerClosesHandshakenAsync().WaitAsync(StepTimeout);
            Assert.InRange(await descriptors.StopAsync(), 1, DescriptorLimit - 1);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
        }
    }

    [Fact]
    public async Task KeepsAnsweringWhileOneAddressHoldsThousandsOfHttp2Downloads()
    {
        var perAddress = AddressGate.DefaultMaxPerAddress(AddressGate.DefaultMaxConnections(DescriptorLimit));
        var (server, baseUri) = await StartServerAsync();
        var clients = Enumerable.Range(0, 12).Select(_ => Http2ClientFrom(IPAddress.Parse("127.0.3.1"))).ToList();
        var responses = new List<HttpResponseMessage>();
        try
        {
            // Twelve connections of a hundred streams each, none read: more files held open than the limit allows.
            var statuses = await Task.WhenAll(clients.SelectMany(client => Enumerable.Range(0, 100).Select(async _ =>
            {
                var response = await client.GetAsync(new Uri(baseUri, "/android/big.bin"), HttpCompletionOption.ResponseHeadersRead);
                lock (responses)
                {
                    responses.Add(response);
                }

                return (int)response.StatusCode;
            }))).WaitAsync(StepTimeout);

            Assert.All(statuses, status => Assert.True(status is 200 or 503, $"answered {status}"));
            Assert.InRange(statuses.Count(status => status == 200), 1, perAddress);
            Assert.Equal(200, (await GetAsync(baseUri)).Status);
            Assert.False(server.HasExited);
        }
        finally
        {
            responses.ForEach(r => r.Dispose());
            clients.ForEach(c => c.Dispose());
            server.Kill(entireProcessTree: true);
            server.Dispose();
        }
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private async Task<(Process Server, Uri BaseUri)> StartServerAsync()
    {
        var root = Path.Combine(_work, "android");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "hot-code.json"), "{}");
        // Larger than a stream's flow-control window, so a download nobody reads keeps its file open.
        File.WriteAllBytes(Path.Combine(root, "big.bin"), new byte[1 << 20]);
        var (certificate, key) = NginxServer.WritePem(TestCertificateAuthority.Trusted.IssueServerCertificate(), _work);

        // ulimit lowers both the soft and the hard limit, so the runtime cannot raise it again.
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] arguments =
        [
            "-c", $"ulimit -n {DescriptorLimit} && exec \"$0\" \"$@\"", Path.Combine(AppContext.BaseDirectory, "zavo-server"),
            "--cert", certificate, "--key", key, "--port", "0", "--idle-timeout", IdleSeconds.ToString(CultureInfo.InvariantCulture),
            "--release", "/android/=" + root,
        ];
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start) ?? throw new InvalidOperationException("zavo-server did not start.");

        // Standard error is read alongside, so neither pipe fills and stalls the server's logging.
        var errors = server.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StepTimeout);
        while (await server.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                _ = DrainAsync(server.StandardOutput);
                return (server, new Uri(match.Groups[1].Value));
            }
        }

        server.Dispose();
        Assert.Fail("zavo-server ended before listening: " + await errors);
        throw new UnreachableException();
    }

    private static HttpClient Http2ClientFrom(IPAddress from)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
            SslOptions = { RemoteCertificateValidationCallback = RawHttps.TrustsTestAuthority },
        };
        return new HttpClient(handler) { DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact };
    }

    private static async Task DrainAsync(StreamReader output)
    {
        while (await output.ReadLineAsync() is not null)
        {
        }
    }

    private static Task<RawResponse> GetAsync(Uri baseUri) =>
        RawHttps.SendAsync(baseUri, "GET", "/android/hot-code.json").WaitAsync(StepTimeout);

    private static async Task<RawResponse> GetOnceFreeAsync(Uri baseUri)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await GetAsync(baseUri);
            }
            catch (IOException) when (deadline.Elapsed < StepTimeout)
            {
                // Closed at the cap: try again once idle connections have had time to go.
                await Task.Delay(250);
            }
        }
    }

    // Connections from 127.0.NETWORK.1 up to 127.0.NETWORK.ADDRESSES in turn.
    private static async Task<IdleConnections> OpenIdleAsync(Uri server, int count, byte network, int addresses)
    {
        var idle = new IdleConnections();
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            idle.Add(socket);
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, network, (byte)(1 + (i % addresses))]), 0));
            await socket.ConnectAsync(target, cancel);
            if (i % 2 == 1)
            {
                return;
            }

            // The other half finishes the handshake and then says nothing.
            var tls = new SslStream(new NetworkStream(socket, ownsSocket: false), false, RawHttps.TrustsTestAuthority);
            idle.Add(tls);
            using var timeout = new CancellationTokenSource(StepTimeout);
            try
            {
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost" }, timeout.Token);
                idle.Handshaken(tls);
            }
            catch (Exception ex) when (ex is IOException or System.Security.Authentication.AuthenticationException)
            {
                // Closed at a cap before the handshake.
            }
        });

        return idle;
    }

    /// <summary>The most descriptors a process had open, sampled until stopped.</summary>
    private sealed class DescriptorWatch : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Task<int> _peak;

        public DescriptorWatch(int processId) => _peak = Task.Run(async () =>
        {
            var peak = 0;
            var folder = $"/proc/{processId}/fd";
            while (!_stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Directory.GetFiles(folder).Length);
                await Task.Delay(10);
            }

            return peak;
        });

        public Task<int> StopAsync()
        {
            _stop.Cancel();
            return _peak;
        }

        public void Dispose()
        {
            _stop.Cancel();
            _stop.Dispose();
        }
    }

    [GeneratedRegex("listening on (https://[^ ]+/)")]
    private static partial Regex ListeningLine();

    /// <summary>Connections a flood holds open from its side, closed together.</summary>
    private sealed class IdleConnections : IDisposable
    {
        private readonly Lock _lock = new();
        private readonly List<IDisposable> _held = [];
        private readonly List<SslStream> _handshaken = [];

        public int Handshakes
        {
            get
            {
                lock (_lock)
                {
                    return _handshaken.Count;
                }
            }
        }

        public void Add(IDisposable connection)
        {
            lock (_lock)
            {
                _held.Add(connection);
            }
        }

        public void Handshaken(SslStream tls)
        {
            lock (_lock)
            {
                _handshaken.Add(tls);
            }
        }

        /// <summary>Completes once the server has closed every connection that finished its handshake.</summary>
        public Task WaitUntilServerClosesHandshakenAsync()
        {
            lock (_lock)
            {
                return Task.WhenAll(_handshaken.Select(async tls =>
                {
                    try
                    {
                        Assert.Equal(0, await tls.ReadAsync(new byte[1]));
                    }
                    catch (IOException)
                    {
                        // Reset rather than closed: gone all the same.
                    }
                }));
            }
        }

        public void Dispose()
        {
            lock (_lock)
            {
                _held.ForEach(c => c.Dispose());
            }
        }
    }
}
