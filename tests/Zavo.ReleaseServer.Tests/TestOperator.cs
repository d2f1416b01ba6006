using System.Text;

namespace Zavo.ReleaseServer.Tests;

/// <summary>The operator token test servers with telemetry run with, and clients that show it.</summary>
internal static class TestOperator
{
    public const string Token = "operator-token-of-the-tests-0123";

    public static OperatorToken Settings => OperatorToken.FromFileBytes(Encoding.UTF8.GetBytes(Token));

    /// <summary>Lets <paramref name="client"/> in to the operator's pages and hands it back.</summary>
    public static HttpClient Authorized(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        client.DefaultRequestHeaders.Authorization = new("Bearer", Token);
        return client;
    }
}
