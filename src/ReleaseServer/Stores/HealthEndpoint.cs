namespace Zavo.ReleaseServer.Stores;

/// <summary>
/// The readiness check for a load balancer: 200 "ready" when every shared store this instance uses
/// answers right now, 503 otherwise (an instance with only its own stores is always ready).
/// </summary>
public sealed class HealthEndpoint(IReadOnlyList<Func<CancellationToken, Task<bool>>> checks)
{
    // A check that takes longer than this counts as not answering.
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Answers one request to the health path.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(CheckTimeout);
        var answers = await Task.WhenAll(checks.Select(async check =>
        {
            try
            {
                return await check(timeout.Token).WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }));
        var ready = answers.All(a => a);
        await PlainAnswer.WriteAsync(context, ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable, ready ? "ready" : "not ready");
    }
}
