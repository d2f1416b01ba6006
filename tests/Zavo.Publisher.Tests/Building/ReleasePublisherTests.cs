/*
 * Tests publishing staged releases into a root directory that clients may be reading at the same
 * moment. The Renamed callback runs during a publish, which lets a test verify the root between
 * steps or start a competing publish. Other tests break a staged release or plant leftovers beside
 * the root, then check that the root still verifies as one whole release.
 */
using Zavo.Release.Building;

namespace Zavo.Publisher.Tests.Building;

public sealed class ReleasePublisherTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeepsEveryStateOfALiveRootOneWholeRelease(bool encrypted)
    {
        using var temp = new TempDirectory();
        var root = temp.Combine("android");
        var publisher = new ReleasePublisher(root);
        // Release 1 goes in before the callback is set, so the list below records the second
        // publish alone.
        publisher.Publish(TestReleases.Stage(temp.Path, 1, encrypted));
        var second = TestReleases.Stage(temp.Path, 2, encrypted, variant: 1, townText: "town 2");

        // A reader that looks after every rename must find release 1 or release 2, each complete.
        var seen = new List<(string Renamed, long Sequence)>();
        // An assertion that fails in here throws out of Publish, so a broken intermediate state
        // stops the test at the rename that caused it.
        publisher.Renamed = renamed =>
        {
            var verification = TestReleases.Verify(root, encrypted);
            Assert.Empty(verification.Findings);
            seen.Add((renamed, verification.Sequence));
        };
        publisher.Publish(second);

        // The three extra renames are the content envelope, the code envelope and the root itself.
        // Five staged files would give eight entries.
        Assert.Equal(second.Files.Count + 3, seen.Count);
        Assert.All(seen[..^1], s => Assert.Equal(1, s.Sequence));
        // The root's own rename comes last and is the single step at which readers move from
        // sequence 1 to 2.
        Assert.Equal((Path.GetFullPath(root), 2L), seen[^1]);
        Assert.EndsWith(ReleaseLayout.ContentEnvelope, seen[^3].Renamed, StringComparison.Ordinal);
        Assert.EndsWith(ReleaseLayout.CodeEnvelope, seen[^2].Renamed, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(root, "Hot", "Managed", "Zavo.Gameplay.R1.dll")));
        // The lock file stays beside the root after a publish, while staging directories must be
        // gone. The test's own staged- directories share this parent and are filtered out.
        Assert.Equal([".android.publish-lock", "android"], Directory.EnumerateFileSystemEntries(temp.Path).Select(Path.GetFileName).Where(n => !n!.StartsWith("staged-", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void LeavesTheServedReleaseAloneWhenAPublishFailsHalfway()
    {
        using var temp = new TempDirectory();
        var root = temp.Combine("android");
        var publisher = new ReleasePublisher(root);
        publisher.Publish(TestReleases.Stage(temp.Path, 1, encrypted: false));
        var second = TestReleases.Stage(temp.Path, 2, encrypted: false, variant: 1);
        // Without this envelope the publish cannot finish, and release 1 must remain served.
        File.Delete(Path.Combine(second.Directory, ReleaseLayout.ContentEnvelope));

        Assert.Throws<FileNotFoundException>(() => publisher.Publish(second));

        var verification = TestReleases.Verify(root, encrypted: false);
        Assert.Empty(verification.Findings);
        Assert.Equal(1, verification.Sequence);
        Assert.Empty(Directory.EnumerateDirectories(temp.Path, ".android.staging-*"));
    }

    [Fact]
    public void ClearsWhatAnInterruptedPublishLeftBesideTheRoot()
    {
        using var temp = new TempDirectory();
        // The name follows the staging pattern for a root called android, which is how the
        // publisher can tell that the leftover belongs to it.
        var leftover = temp.Combine(".android.staging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(leftover, "Hot"));

        new ReleasePublisher(temp.Combine("android")).Publish(TestReleases.Stage(temp.Path, 1, encrypted: false));

        Assert.False(Directory.Exists(leftover));
        Assert.Equal(1, TestReleases.Verify(temp.Combine("android"), encrypted: false).Sequence);
    }

    [Fact]
    public void RefusesASecondPublishIntoTheSameRootWhileOneRuns()
    {
        using var temp = new TempDirectory();
        var root = temp.Combine("android");
        var outer = new ReleasePublisher(root);
        var staged = TestReleases.Stage(temp.Path, 1, encrypted: false);
        IOException? refusal = null;
        // The nested publish runs inside the outer one, while its lock is held. Because of ??= it
        // is tried at the first rename and skipped once a refusal is stored.
        outer.Renamed = _ => refusal ??= Assert.Throws<IOException>(() => new ReleasePublisher(root).Publish(staged));

        outer.Publish(staged);

        // If the callback had never run, refusal would still be null and this line would fail.
        Assert.Contains("Another publish", refusal!.Message, StringComparison.Ordinal);
        Assert.Equal(1, TestReleases.Verify(root, encrypted: false).Sequence);
    }
}
