/*
 * Pins which text a user gets for a failed release, with named rows for the rules ForUser applies
 * to the restart flag and the exception chain. The flag is decided first, then a native update as
 * the outermost exception; after that the chain is walked inwards until a failure settles the text
 * or nothing is left.
 */
using Zavo.Shell.Install;
using Zavo.Shell.Crypto;
using Zavo.Shell.Policy;
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Install;

public sealed class HotReleaseFailureTextTests
{
    /// <summary>
    /// The rows show where the walk stops. A plain IOException with no hint in its message ends it,
    /// so the InvalidDataException inside "boom" is not reached and the text is Generic; a
    /// FileNotFoundException, though also an IOException, is passed over, so "Cannot connect"
    /// inside it gives Network. An InvalidDataException settles on Integrity even around a timeout.
    /// </summary>
    public static TheoryData<string, Exception?, bool, string> Cases => new()
    {
        { "restart outranks everything", new HotNativeUpdateRequiredException(null), true, HotReleaseFailureText.Restart },
        { "restart without a failure", null, true, HotReleaseFailureText.Restart },
        { "no failure", null, false, HotReleaseFailureText.Generic },
        { "native update", new HotNativeUpdateRequiredException(null), false, HotReleaseFailureText.NativeUpdateEn },
        { "storage user text found in the chain", new InvalidOperationException("x", new HotInsufficientStorageException(10, 1, "Yer aç: 1 MB")), false, "Yer aç: 1 MB" },
        { "storage without user text by its hint", new HotInsufficientStorageException(10, 1, ""), false, HotReleaseFailureText.Storage },
        { "access denied", new UnauthorizedAccessException("no"), false, HotReleaseFailureText.Storage },
        { "storage hint in any failure", new InvalidOperationException("write: No space left on device"), false, HotReleaseFailureText.Storage },
        { "network hint ignoring case", new IOException("REQUEST TIMEOUT while reading"), false, HotReleaseFailureText.Network },
        { "release key failure is I/O", new HotPatchKeyException("Sunucuya ulaşılamadı"), false, HotReleaseFailureText.Network },
        { "plain I/O ends the walk", new IOException("boom", new InvalidDataException("bad")), false, HotReleaseFailureText.Generic },
        { "missing file alone", new FileNotFoundException("gone"), false, HotReleaseFailureText.Generic },
        { "missing file walks on", new FileNotFoundException("gone", new IOException("Cannot connect")), false, HotReleaseFailureText.Network },
        { "integrity wrapping I/O", new InvalidDataException("digest", new IOException("timed out")), false, HotReleaseFailureText.Integrity },
        { "integrity found below a wrapper", new AggregateException(new InvalidDataException("size")), false, HotReleaseFailureText.Integrity },
        { "nothing known in the chain", new InvalidOperationException("a", new FormatException("b")), false, HotReleaseFailureText.Generic },
        { "native update below a wrapper is not recognised", new InvalidOperationException("a", new HotNativeUpdateRequiredException(null)), false, HotReleaseFailureText.Generic },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ForUserWalksTheFailureChainInTheDocumentedOrder(string name, Exception? error, bool restart, string expected)
    {
        // Assert.True is used so that the row's name is the message when a text differs.
        Assert.True(expected == HotReleaseFailureText.ForUser(error, restart), name);
    }
}
