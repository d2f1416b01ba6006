/*
 * Checks how HttpHotCodeTransport continues a download from a partial file and a ".range" file
 * beside it, which holds the address, the validator and the full length on three lines.
 * LeavePartial writes that pair, the mapped handler answers ranged and plain requests differently,
 * and Transfer drives the routine to its one result. The tests then compare the destination with
 * Body and look at which requests were made and which files remain. Paths contain a new GUID
 * because the server is shared by the class.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Zavo.Integration.Tests.Http;
using Zavo.Shell.Transfer;
using Zavo.TestSupport;

namespace Zavo.Integration.Tests.Transfer;

/// <summary>A transfer that continues a partial file left by an earlier one, and the answers that make it start over.</summary>
public sealed class ResumableTransferTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private const int Held = 40_000;
    /// <summary>
    /// The quotes belong to the value: an entity tag is quoted in the HTTP header, and the ".range"
    /// file stores it in the same form.
    /// </summary>
    private const string Tag = "\"v1\"";

    private static readonly byte[] Body = TransferResponses.Pattern(100_000);
    /// <summary>
    /// XOR with a non-zero constant changes each byte, so any piece of this body joined to the held
    /// part would show when the files are compared.
    /// </summary>
    private static readonly byte[] Other = [.. Body.Select(b => (byte)(b ^ 0x5a))];

    private readonly LoopbackHttpsServer _server = fixture.Server;
    private readonly TransferDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Continuing takes 100,000 - 40,000 = 60,000 bytes. When the server ignores the range, its
    /// full answer is used directly, so one request is enough. The other answers are refused and
    /// followed by a second request for all 100,000 bytes, and nothing of the refused part is
    /// counted.
    /// </summary>
    public static TheoryData<string, int, long> Answers => new()
    {
        // How the server answers the ranged request, requests made, body bytes taken (a part of another file is refused at once).
        { "the rest", 1, Body.Length - Held },
        { "the range ignored", 1, Body.Length },
        { "another validator", 2, Body.Length },
        { "another start", 2, Body.Length },
        { "another length", 2, Body.Length },
        { "not satisfiable", 2, Body.Length },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ContinuesOnlyTheSameFileAndOtherwiseStartsOver(string answer, int requests, long carried)
    {
        var path = "/resume/" + Guid.NewGuid().ToString("N");
        var seen = new List<string>();
        _server.Map(path, context =>
        {
            var range = context.Request.Headers.Range.ToString();
            // Handlers run on server threads, so the list needs a lock while they add to it.
            lock (seen)
            {
                seen.Add(range + "|" + context.Request.Headers.IfRange);
            }

            // A request without a range gets the correct whole file, which lets the attempt after
            // a refused part succeed.
            if (range.Length == 0)
            {
                return Whole(Body)(context);
            }

            // Each refused part differs in one respect: "another start" begins at 39,999 instead
            // of 40,000, "another length" claims a total of 100,001, and "another validator" has a
            // different tag along with different bytes.
            return answer switch
            {
                "the rest" => Part(Body, Held, Body.Length, Tag)(context),
                "the range ignored" => Whole(Body)(context),
                "another validator" => Part(Other, Held, Body.Length, "\"v2\"")(context),
                "another start" => Part(Body, Held - 1, Body.Length, Tag)(context),
                "another length" => Part(Body, Held, Body.Length + 1, Tag)(context),
                _ => LoopbackResponses.Bytes([], 416, ("Content-Range", "bytes */" + Body.Length))(context),
            };
        });
        var uri = _server.Url(path);
        var resume = LeavePartial(uri, Body.Length);
        var destination = _dir.File("file.bin");

        var result = Transfer(new HotCodeTransferRequest(uri, destination, Body.Length, 30, null, resume));

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(Body, File.ReadAllBytes(destination));
        // BytesWritten is the size of the finished file, while BytesTransferred leaves out the
        // 40,000 bytes already held when the transfer continues.
        Assert.Equal((Body.Length, carried), (result.BytesWritten, result.BytesTransferred));
        Assert.Equal(requests, seen.Count);
        // The first request must ask for everything from byte 40,000 and send the tag as If-Range,
        // so that a server whose file has changed can answer with the whole file.
        Assert.Equal("bytes=" + Held + "-|" + Tag, seen[0]);
        // Success must clear both files, or a later transfer would find a stale partial file.
        Assert.False(File.Exists(resume));
        Assert.False(File.Exists(resume + ".range"));
    }

    [Theory]
    [InlineData(100_001)]
    [InlineData(99_999)]
    public void AsksForTheWholeFileWhenThePartialOneCannotBeContinued(long recordedLength)
    {
        // A partial file at least as long as the file it stands for, or a length past the limit: nothing to continue.
        var path = "/resume/" + Guid.NewGuid().ToString("N");
        var ranged = false;
        _server.Map(path, context =>
        {
            ranged |= context.Request.Headers.Range.Count > 0;
            return Whole(Body)(context);
        });
        var uri = _server.Url(path);
        // A recorded 100,001 keeps 40,000 bytes held and exceeds the limit of 100,000; a recorded
        // 99,999 gets 100,000 held bytes, more than the file it describes.
        var resume = LeavePartial(uri, recordedLength, held: recordedLength > Body.Length ? Held : Body.Length);
        var destination = _dir.File("file.bin");

        var result = Transfer(new HotCodeTransferRequest(uri, destination, Body.Length, 30, null, resume));

        Assert.True(result.Succeeded, result.Error);
        Assert.False(ranged);
        Assert.Equal(Body, File.ReadAllBytes(destination));
    }

    [Fact]
    public void AFailedTransferKeepsWhatArrivedWithTheValidatorAndNeverTheDestination()
    {
        var path = "/resume/" + Guid.NewGuid().ToString("N");
        _server.Map(path, context =>
        {
            // The tag has to be set before the body starts, because headers cannot change once the
            // response is being sent.
            context.Response.Headers.ETag = Tag;
            return LoopbackResponses.Stall(Body[..65_536], Body.Length)(context);
        });
        var uri = _server.Url(path);
        var resume = _dir.File(Path.Combine("resume", "file"));
        var destination = _dir.File("file.bin");

        var result = Transfer(new HotCodeTransferRequest(uri, destination, Body.Length, 1, null, resume));

        Assert.False(result.Succeeded);
        Assert.Equal(65_536, new FileInfo(resume).Length);
        // Partial data stays under the resume path, so a file at the destination means a completed
        // transfer.
        Assert.False(File.Exists(destination));
        Assert.Equal(Body.AsSpan(0, (int)new FileInfo(resume).Length).ToArray(), File.ReadAllBytes(resume));
        // These are the three lines LeavePartial writes, so the two must change together.
        Assert.Equal([uri.AbsoluteUri, Tag, Body.Length.ToString(CultureInfo.InvariantCulture)], File.ReadAllLines(resume + ".range"));
    }

    private static RequestDelegate Whole(byte[] body) => LoopbackResponses.Bytes(body, 200, ("ETag", Tag));

    /// <summary>
    /// The last position in Content-Range is inclusive, hence length - 1: start 40,000 of 100,000
    /// gives "bytes 40000-99999/100000".
    /// </summary>
    private static RequestDelegate Part(byte[] body, int start, long length, string tag) =>
        LoopbackResponses.Bytes(body[start..], 206, ("ETag", tag), ("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{length - 1}/{length}")));

    private string LeavePartial(Uri uri, long recordedLength, int held = Held)
    {
        var resume = _dir.File(Path.Combine("resume", "file"));
        Directory.CreateDirectory(Path.GetDirectoryName(resume)!);
        // Takes the first held bytes of Body; a held count above 100,000 is filled up with zero
        // bytes.
        File.WriteAllBytes(resume, [.. Body.AsSpan(0, Math.Min(held, Body.Length)), .. new byte[Math.Max(0, held - Body.Length)]]);
        File.WriteAllLines(resume + ".range", [uri.AbsoluteUri, Tag, recordedLength.ToString(CultureInfo.InvariantCulture)]);
        return resume;
    }

    private static HotCodeTransferResult Transfer(HotCodeTransferRequest request)
    {
        using var frames = new TestFrames();
        var results = new List<HotCodeTransferResult>();
        // A new transport for each call means that only the files on disk can carry state from an
        // earlier transfer.
        RoutineDriver.Run(frames, new HttpHotCodeTransport().Download(request, results.Add));
        return Assert.Single(results);
    }
}
