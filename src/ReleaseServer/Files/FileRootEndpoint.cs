using Microsoft.Net.Http.Headers;

namespace Zavo.ReleaseServer.Files;

/// <summary>
/// Serves the files of one root with GET and HEAD: the exact bytes with their length, never a listing,
/// never a redirect, and nothing that resolves outside the root.
/// </summary>
public sealed class FileRootEndpoint(FileRoot root)
{
    private const int CopyBufferBytes = 64 * 1024;

    /// <summary>The root this endpoint serves.</summary>
    public FileRoot Root { get; } = root ?? throw new ArgumentNullException(nameof(root));

    /// <summary>Answers a request whose raw path is <see cref="FileRoot.Prefix"/> followed by <paramref name="rawRelative"/>.</summary>
    public async Task HandleAsync(HttpContext context, string rawRelative)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(rawRelative);
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await PlainAnswer.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }

        if (!RequestPath.TryParse(rawRelative, out var segments))
        {
            await PlainAnswer.WriteAsync(context, StatusCodes.Status400BadRequest, "bad path");
            return;
        }

        await using var file = OpenInsideRoot(segments);
        if (file is null)
        {
            await PlainAnswer.WriteAsync(context, StatusCodes.Status404NotFound, "not found");
            return;
        }

        var response = context.Response;
        var length = file.Length;
        var modified = File.GetLastWriteTimeUtc(file.SafeFileHandle);
        var tag = ByteRange.EntityTag(length, modified);
        var range = ByteRange.Of(request, length, tag, modified);
        response.Headers[HeaderNames.XContentTypeOptions] = "nosniff";
        response.Headers.AcceptRanges = "bytes";
        response.Headers.ETag = tag;
        response.Headers.LastModified = HeaderUtilities.FormatDate(modified);
        if (range.Unsatisfiable)
        {
            response.Headers.ContentRange = range.ContentRange(length);
            await PlainAnswer.WriteAsync(context, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable");
            return;
        }

        response.StatusCode = range.Partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        response.ContentType = ContentTypeOf(segments[^1]);
        response.ContentLength = range.Length;
        if (range.Partial)
        {
            response.Headers.ContentRange = range.ContentRange(length);
        }

        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        context.Features.Set(new Logging.ServedFile(Root.Directory, string.Join('/', segments), range.Length, range.Start + range.Length == length));
        file.Position = range.Start;
        await CopyAsync(file, response.Body, range.Length, context.RequestAborted);
    }

    /// <summary>Copies exactly <paramref name="count"/> bytes; a file that shrank meanwhile ends the answer short, which the client sees.</summary>
    private static async Task CopyAsync(FileStream file, Stream body, long count, CancellationToken cancel)
    {
        var buffer = new byte[CopyBufferBytes];
        while (count > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel);
            if (read == 0)
            {
                return;
            }

            await body.WriteAsync(buffer.AsMemory(0, read), cancel);
            count -= read;
        }
    }

    private FileStream? OpenInsideRoot(string[] segments)
    {
        // The root is resolved on every request, so a root that is itself a link can be switched to a new directory.
        var rootReal = RealPath.Resolve(Root.Directory);
        if (rootReal is null)
        {
            return null;
        }

        var real = RealPath.Resolve(Path.Join(rootReal, Path.Join(segments)));
        if (real is null
            || string.Equals(real, rootReal, StringComparison.Ordinal)
            || !RealPath.IsInside(real, rootReal))
        {
            return null;
        }

        // Regular files only, told by the opened handle: a FIFO, socket or device has no length to promise.
        return RegularFile.TryOpen(real);
    }

    private static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };
}
