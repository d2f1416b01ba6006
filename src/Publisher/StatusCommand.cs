/*
 * Joins two sources into one report per release: the history kept for a root on disk and the
 * counts a release server returns for it. Run reads the arguments, token, optional certificate and
 * the root's platform before Fetch sends its one request, so bad local input fails without
 * touching the network. Merge then pairs both sides by sequence number into JSON objects, and Run
 * either prints those as one document or passes them to Write for the text table. Failures travel
 * as exceptions whose messages are worded for the operator.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zavo.Release.Building;

namespace Zavo.Publisher;

/// <summary>
/// zavo-publish status: each release of a root as its history keeps it, with what the release server counted
/// for it (installs started and completed, content files sent, failure codes with their meaning, per day),
/// asked of the server's operator endpoint with the operator token.
/// </summary>
public static class StatusCommand
{
    public const string Usage = """
        usage: zavo-publish status ROOT --server URL --operator-token FILE [--ca FILE] [--json]

        Shows every release of ROOT, newest first, with what the release server counted for it over the
        last 30 days: installs started (code descriptors sent), installs completed (assemblies sent to their
        last byte), content files sent, and the failure codes its installs reported, each explained, with
        the same per day.

          --server URL            the server's address (https://host:port/), or its report page's
                                  address when the server runs with --telemetry-path
          --operator-token FILE   the server's operator token (an owner-only file)
          --ca FILE               trust only this certificate authority (PEM) for the server, e.g. the
                                  development CA of zavo-publish keys
          --json                  one JSON document for scripts
        """;

    /// <summary>The report page's path when the server's address has none.</summary>
    public const string DefaultReportPath = "/zavoo/patch/telemetri";

    /// <summary>
    /// Bounds both the connection attempt and the whole request in Fetch, and is quoted in the
    /// error shown when it runs out.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Returns 0 whenever it returns at all; turning an exception into a message and a failing exit
    /// code is left to the caller.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // The first list holds the options that take a value, the second the plain switches. A
        // null second result means there is nothing to run, so the usage text is printed.
        var (given, arguments) = LineCommands.Parse(args, ["--server", "--operator-token", "--ca"], ["--json"]);
        if (arguments is null)
        {
            output.Write(Usage);
            return 0;
        }

        var root = Path.GetFullPath(given);
        var address = ReleasesAddress(arguments.Required("--server"));
        var token = ReadToken(arguments.Required("--operator-token"));
        // Only the first certificate in the PEM text is loaded, and no private key is needed. Null
        // leaves the platform's usual trust in force.
        var authority = arguments.Optional("--ca") is { } ca ? X509Certificate2.CreateFromPem(File.ReadAllText(ca)) : null;
        var history = new ReleaseHistory(root);
        var records = history.Records();
        // The platform picks this root's rows out of the server's answer in Merge, so without one
        // there is nothing to match and the command stops before the request.
        var platform = PlatformOf(root, history, records)
            ?? throw new InvalidOperationException($"{root} serves no release and its history keeps none; nothing to show.");
        var counted = Fetch(address, token, authority);
        var served = LineCommands.Served(root);
        var releases = Merge(records, counted, platform, served);
        if (arguments.Flag("--json"))
        {
            output.WriteLine(new JsonObject
            {
                ["root"] = root,
                ["platform"] = platform,
                ["server"] = address.GetLeftPart(UriPartial.Authority) + "/",
                ["since"] = counted["since"]?.GetValue<string>(),
                ["releases"] = new JsonArray([.. releases]),
            }.ToJsonString());
            return 0;
        }

        Write(output, root, platform, counted["since"]?.GetValue<string>() ?? string.Empty, releases);
        return 0;
    }

    /// <summary>The address of the releases' JSON for what --server gives.</summary>
    internal static Uri ReleasesAddress(string server)
    {
        if (!ServerAddress.TryParse(server, out var uri))
        {
            throw new ArgumentException($"--server takes the server's https:// address, e.g. https://127.0.0.1:8443/, got '{server}'.");
        }

        var page = uri.AbsolutePath == "/" ? DefaultReportPath : uri.AbsolutePath.TrimEnd('/');
        return new Uri(uri, page + "/releases");
    }

    private static string ReadToken(string path)
    {
        // A trailing line break or blank is cut because the token goes into a header value, where
        // a line break is not allowed. Leading blanks are kept.
        var token = Encoding.UTF8.GetString(PrivateFile.ReadAllBytes(path)).TrimEnd('\n', '\r', ' ', '\t');
        return token.Length > 0 ? token : throw new InvalidDataException($"{path} holds no operator token.");
    }

    // The platform the root's releases are built for: what it serves now, or its newest kept release.
    private static string? PlatformOf(string root, ReleaseHistory history, IReadOnlyList<ReleaseRecord> records)
    {
        // The root itself comes first, then the kept releases in the order Records gives them. The
        // sequence is lazy, so Find runs only until a platform turns up, and releases it finds no
        // folder for are dropped.
        var candidates = new[] { root }.Concat(records.Select(r => history.Find(r.Sequence)).OfType<string>());
        foreach (var folder in candidates)
        {
            var path = Path.Combine(folder, ReleaseLayout.CodeEnvelope);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                // The envelope is JSON whose "payload" is a base64 string holding a second JSON
                // document, and the platform is in that inner one. A missing or empty value falls
                // through to the next candidate; bad JSON, bad base64 or a wrong value type
                // reaches the catch below. File read errors are not caught.
                var payload = JsonNode.Parse(File.ReadAllText(path))?["payload"]?.GetValue<string>();
                if (payload is not null && JsonNode.Parse(Convert.FromBase64String(payload))?["platform"]?.GetValue<string>() is { Length: > 0 } platform)
                {
                    return platform;
                }
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                // Not a descriptor the publisher wrote: the next candidate says it.
            }
        }

        return null;
    }

    private static JsonNode Fetch(Uri address, string token, X509Certificate2? authority)
    {
        // A redirect is not followed: it comes back as a 3xx status and ends in the error for
        // answers other than 200, so the token is sent to the given address only.
        using var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Timeout };
        if (authority is not null)
        {
            // With a custom root the chain must end at the given certificate and the system's
            // roots no longer count. Revocation is not looked up. The host name is still checked,
            // as this policy covers only the chain.
            handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
                CustomTrustStore = { authority },
            };
        }

        using var client = new HttpClient(handler) { Timeout = Timeout };
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = client.Send(request);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                throw new InvalidOperationException($"{address.GetLeftPart(UriPartial.Authority)} refused the operator token (401); give the token file the server runs with.");
            }

            if (response.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"{address} answered {(int)response.StatusCode} {response.ReasonPhrase}: it is not a zavo-server with --telemetry-db there (give --server the server's address, or its report page's address)."));
            }

            // Send has already buffered the body, its default behaviour, so the client's timeout
            // covers the download too and this read is from memory.
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            // Valid JSON that is not an object, such as an array or null, is refused here;
            // malformed text is handled by the JsonException catch.
            return JsonNode.Parse(reader.ReadToEnd()) as JsonObject ?? throw new InvalidDataException($"{address} sent no report.");
        }
        catch (HttpRequestException ex)
        {
            throw new InvalidOperationException($"Could not reach {address.GetLeftPart(UriPartial.Authority)}: {ex.Message}", ex);
        }
        catch (TaskCanceledException ex)
        {
            // HttpClient reports its own timeout as a cancellation, and no cancellation token is
            // passed in, so arriving here means time ran out.
            throw new InvalidOperationException($"{address.GetLeftPart(UriPartial.Authority)} did not answer within {Timeout.TotalSeconds:0} s.", ex);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{address} sent a report that is not JSON: {ex.Message}", ex);
        }
    }

    // Every kept release and every release of the platform the server counted, newest first.
    private static List<JsonObject> Merge(IReadOnlyList<ReleaseRecord> records, JsonNode counted, string platform, IReadOnlyDictionary<string, long> served)
    {
        // Grouping keeps the first entry when the server lists a sequence twice; building the
        // dictionary directly would throw. An entry without a sequence counts as 0, and a missing
        // "releases" as an empty list.
        var byServer = (counted["releases"] as JsonArray ?? [])
            .OfType<JsonObject>()
            .Where(r => r["platform"]?.GetValue<string>() == platform)
            .GroupBy(r => r["sequence"]?.GetValue<long>() ?? 0)
            .ToDictionary(g => g.Key, g => g.First());
        // Throws on a repeated key, so the history must hold each sequence once.
        var kept = records.ToDictionary(r => r.Sequence);
        // With 5 and 4 kept and 6 and 5 counted, the result is 6, 5, 4: 6 is marked as not kept, 5
        // has both sides and 4 gets zero counts.
        return [.. kept.Keys.Union(byServer.Keys).OrderDescending().Select(sequence =>
        {
            var release = kept.TryGetValue(sequence, out var record) ? record.ToJson() : new JsonObject { ["sequence"] = sequence, ["kept"] = false };
            // Several names can serve the same sequence, and a release nobody serves gets an empty
            // array.
            release["serves"] = new JsonArray([.. served.Where(s => s.Value == sequence).Select(s => (JsonNode?)JsonValue.Create(s.Key))]);
            var counts = byServer.GetValueOrDefault(sequence);
            foreach (var name in new[] { "started", "completed", "contentFiles" })
            {
                release[name] = counts?[name]?.GetValue<long>() ?? 0;
            }

            // A JsonNode can have only one parent, so attaching the server's array without cloning
            // it would throw.
            release["failures"] = counts?["failures"]?.DeepClone() ?? new JsonArray();
            release["days"] = counts?["days"]?.DeepClone() ?? new JsonArray();
            return release;
        })];
    }

    private static void Write(TextWriter output, string root, string platform, string since, List<JsonObject> releases)
    {
        output.WriteLine($"{root} ({platform}), counted by the server since {since} (UTC):");
        if (releases.Count == 0)
        {
            output.WriteLine("No release is kept or counted.");
            return;
        }

        // These column widths must match those of the row written for each release below.
        output.WriteLine($"{"SEQUENCE",9}  {"PUBLISHED (UTC)",-20}  {"STARTED",8}  {"COMPLETED",9}  {"CONTENT",8}  {"FAILURES",8}  SERVED BY / SOURCE");
        foreach (var release in releases)
        {
            // A time without an offset is read as UTC and one with an offset is converted, so
            // 12:00 at +03:00 prints as 09:00:00.
            var published = release["published"]?.GetValue<string>() is { } text
                ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
                : "(not kept)";
            var failures = (release["failures"] as JsonArray ?? []).OfType<JsonObject>().ToList();
            // Empty parts are dropped so the separator stands only between two real ones: names
            // "a" and "b" with source "x" give "a, b; x".
            var note = string.Join("; ", new[]
            {
                string.Join(", ", (release["serves"] as JsonArray ?? []).Select(s => s?.GetValue<string>())),
                release["source"]?.GetValue<string>() ?? string.Empty,
            }.Where(n => n.Length > 0));
            // The failures column sums the counts of all codes, so 3 of one and 2 of another show
            // 5. Each object must carry "sequence", and TrimEnd removes the padding left by an
            // empty note.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{release["sequence"]!.GetValue<long>(),9}  {published,-20}  {Count(release, "started"),8}  {Count(release, "completed"),9}  {Count(release, "contentFiles"),8}  {failures.Sum(f => Count(f, "count")),8}  {note}").TrimEnd());
            foreach (var failure in failures)
            {
                // Eleven blanks are the sequence column's 9 plus the gap of 2, which puts the
                // detail under the published column.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{string.Empty,11}{failure["code"]?.GetValue<string>(),-22} {Count(failure, "count"),6}  {failure["meaning"]?.GetValue<string>()}"));
            }

            foreach (var day in (release["days"] as JsonArray ?? []).OfType<JsonObject>())
            {
                // A day's "failures" is read as a plain number, unlike the release's, which is an
                // array of codes.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{string.Empty,11}{day["day"]?.GetValue<string>(),-10}  started {Count(day, "started")}, completed {Count(day, "completed")}, content files {Count(day, "contentFiles")}, failures {Count(day, "failures")}"));
            }
        }
    }

    /// <summary>
    /// An absent count reads as 0, but a value that is not a number throws
    /// InvalidOperationException.
    /// </summary>
    private static long Count(JsonObject node, string name) => node[name]?.GetValue<long>() ?? 0;
}
