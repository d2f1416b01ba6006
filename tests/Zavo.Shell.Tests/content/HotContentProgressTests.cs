using Zavo.Shell.Content;

namespace Zavo.Shell.Tests.Content;

public class HotContentProgressTests
{
    [Theory]
    [InlineData(HotContentProgressPhase.Downloading, 100L, 100L, 0.999999f, 99, "İndiriliyor · %99")]
    [InlineData(HotContentProgressPhase.Downloading, 42L, 100L, 0.42f, 42, "İndiriliyor · %42")]
    [InlineData(HotContentProgressPhase.CopyingCache, 1L, 3L, 1f / 3, 33, "Hazırlanıyor · %33")]
    [InlineData(HotContentProgressPhase.Verifying, 0L, 0L, 0f, 0, "Doğrulanıyor · %0")]
    [InlineData((HotContentProgressPhase)17, 5L, 10L, 0.5f, 50, "Doğrulanıyor · %50")]
    [InlineData(HotContentProgressPhase.Completed, 0L, 0L, 1f, 100, "Güncelleme hazır")]
    public void IncompleteReportsNeverShowAFullBar(
        HotContentProgressPhase phase, long done, long total, float fraction, int percent, string text)
    {
        var progress = new HotContentProgress(phase, 1, 1, done, total, null);

        Assert.Equal(fraction, progress.Fraction);
        Assert.Equal(percent, progress.Percent);
        Assert.Equal(text, progress.DisplayText);
        Assert.Equal(string.Empty, progress.CurrentFile);
    }

    [Theory]
    [InlineData(7, 5, -3L, 10L, 5, 5, 0L, 10L)]
    [InlineData(-1, -4, 20L, 10L, 0, 0, 10L, 10L)]
    [InlineData(2, 5, 3L, -1L, 2, 5, 0L, 0L)]
    public void ClampsCountsIntoRange(
        int fileIndex, int filesTotal, long done, long total,
        int expectedIndex, int expectedFiles, long expectedDone, long expectedTotal)
    {
        var progress = new HotContentProgress(HotContentProgressPhase.Downloading, fileIndex, filesTotal, done, total, "a");

        Assert.Equal(expectedIndex, progress.FileIndex);
        Assert.Equal(expectedFiles, progress.FilesTotal);
        Assert.Equal(expectedDone, progress.BytesDone);
        Assert.Equal(expectedTotal, progress.BytesTotal);
    }

    [Theory]
    [InlineData(1572864L, 2097152L, "1.5")]
    [InlineData(15204352L, 20971520L, "14")]
    [InlineData(-5L, 100L, "0.0")]
    [InlineData(10485759L, 10485759L, "10.0")]
    [InlineData(10485760L, 10485760L, "10")]
    public void MegabyteTextUsesOneDecimalOnlyForSmallReleases(long bytes, long total, string expected)
    {
        Assert.Equal(expected, HotContentProgress.MegabyteText(bytes, total));
    }
}
