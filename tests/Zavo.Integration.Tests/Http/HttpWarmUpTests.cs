/*
 * Runs the HTTP warm-up once and judges it from outside, by the time it took and by the log, where
 * a set-up that failed shows up as a message.
 */
using System.Diagnostics;
using Zavo.Engine.Diagnostics;
using Zavo.Engine.Http;

namespace Zavo.Integration.Tests.Http;

public sealed class HttpWarmUpTests
{
    [Fact]
    public async Task ExchangesOneRequestWithItsOwnListenerAndEndsWithoutAFailure()
    {
        var failures = new List<string>();
        using var sink = Log.AddSink((_, message) =>
        {
            if (message.Contains("set-up could not be done ahead", StringComparison.Ordinal))
            {
                // The list is guarded because a message may be logged on another thread.
                lock (failures)
                {
                    failures.Add(message);
                }
            }
        });

        var clock = Stopwatch.StartNew();
        await HttpWarmUp.RunAsync();

        // Within its own limit (5 s): an exchange that hung would end there with a logged failure.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), clock.Elapsed.ToString());
        Assert.Empty(failures);
    }
}
