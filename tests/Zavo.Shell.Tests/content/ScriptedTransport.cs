using System.Collections;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Content;

/// <summary>A transport that answers from a table of bodies by path, or lies the way a test scripts it.</summary>
internal sealed class ScriptedTransport(IReadOnlyList<(string Path, byte[] Content)> files) : IHotCodeDownloadTransport
{
    /// <summary>Replaces the honest answer: given the request, the body it would get and the completion, returns the routine.</summary>
    public Func<HotCodeTransferRequest, byte[], Action<HotCodeTransferResult>, IEnumerator?>? Lie { get; set; }

    public List<Uri> Requested { get; } = [];

    public static Uri Root { get; } = new("https://cdn.example.test/releases/42/");

    public IEnumerator Download(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        Requested.Add(request.Uri);
        var body = files.SingleOrDefault(f => new Uri(Root, f.Path) == request.Uri).Content;
        if (body is null)
        {
            // What the server has not got (a transfer index, say) is simply not found; scripted lies are for the files.
            return NotFound(request, completed);
        }

        return Lie != null ? Lie(request, body, completed)! : Honest(request, body, completed);
    }

    private static IEnumerator NotFound(HotCodeTransferRequest request, Action<HotCodeTransferResult> completed)
    {
        yield return null;
        completed(HotCodeTransferResult.Failure(request.Uri, 0, HttpHotCodeTransport.TransferFailurePrefix + "HTTP 404"));
    }

    /// <summary>Writes the body after one frame and reports success from the requested address.</summary>
    public static IEnumerator Honest(HotCodeTransferRequest request, byte[] body, Action<HotCodeTransferResult> completed)
    {
        yield return null;
        File.WriteAllBytes(request.DestinationPath, body);
        request.Progress?.Invoke(body.Length);
        completed(HotCodeTransferResult.Success(request.Uri, body.Length));
    }
}
