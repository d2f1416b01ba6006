namespace Zavo.TestSupport;

/// <summary>One request as the loopback server received it.</summary>
/// <param name="Method">The request method, e.g. "GET".</param>
/// <param name="PathAndQuery">The path with its query, e.g. "/zavoo/patch/anahtar?p=1".</param>
/// <param name="Headers">Header fields, names compared ignoring case, repeated fields joined with ", ".</param>
/// <param name="Body">The request body (empty for none).</param>
public sealed record RecordedRequest(
    string Method,
    string PathAndQuery,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body);
