/*
 * Installs an encrypted release through an HTTP facility that notes the address and headers of its
 * GET requests and hands them on to the engine's own. The install therefore really runs, and the
 * notes then show which requests carried the identifier.
 */
using Zavo.Shell.Platform;
using Zavo.Shell.Transfer;

namespace Zavo.Integration.Tests.Install;

/// <summary>The install identifier goes out with the two descriptor requests and with nothing else.</summary>
public sealed class InstallIdHeaderTests
{
    [Fact]
    public void OnlyTheDescriptorRequestsCarryTheInstallIdentifier()
    {
        var http = new RecordingHttp();
        using var world = new InstallWorld(http: http);
        var id = HotInstallId.New(SystemHotRandom.Instance);
        // Belongs to this installer object; InstallWorld.Restart would make a new one without it.
        world.Installer.InstallId = id;
        world.Publish(encrypted: true);

        var result = world.Install();

        Assert.True(result.Succeeded, result.Error?.ToString());
        var carrying = http.Requests.Where(r => r.Headers.Any(h => h.Key == HotInstallId.HeaderName)).ToList();
        // Sorted, so the order of sending does not matter, while a repeated or additional carrier
        // would still fail.
        Assert.Equal(["hot-code.json", "hot-content.json"], carrying.Select(r => r.Uri.Segments[^1]).Order(StringComparer.Ordinal));
        Assert.All(carrying, r => Assert.Equal(id, r.Headers.Single(h => h.Key == HotInstallId.HeaderName).Value));
        // Shows that requests without the header were seen too; otherwise the check above would
        // prove little.
        Assert.True(http.Requests.Count > carrying.Count);
    }

    private sealed class RecordingHttp : IHotHttp
    {
        public List<(Uri Uri, IReadOnlyList<KeyValuePair<string, string>> Headers)> Requests { get; } = [];

        public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver) => Get(uri, timeoutSeconds, receiver, []);

        public IHotHttpCall Get(Uri uri, int timeoutSeconds, IHotHttpReceiver receiver, IReadOnlyList<KeyValuePair<string, string>> headers)
        {
            // Requests may be started from more than one thread.
            lock (Requests)
            {
                Requests.Add((uri, headers));
            }

            return EngineHotHttp.Instance.Get(uri, timeoutSeconds, receiver, headers);
        }

        public IHotHttpCall GetBuffered(Uri uri, int timeoutSeconds, int maximumBytes)
        {
            lock (Requests)
            {
                // This call takes no headers, so it is noted with an empty list.
                Requests.Add((uri, []));
            }

            return EngineHotHttp.Instance.GetBuffered(uri, timeoutSeconds, maximumBytes);
        }

        public IHotHttpCall Post(Uri uri, int timeoutSeconds, string contentType, byte[] body) =>
            EngineHotHttp.Instance.Post(uri, timeoutSeconds, contentType, body);
    }
}
