/*
 * Checks the arithmetic and wording of HotStorageGate with plain numbers, without a disk or stored
 * preferences. RequiredBytes adds a tenth to the download size, Evaluate compares that with the
 * free space and returns null to proceed or a refusal carrying both figures, and Message renders
 * them in whole MiB in Turkish or English.
 */
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Transfer;

public sealed class HotStorageGateTests
{
    private const long MiB = 1048576;

    /// <summary>
    /// The extra tenth is rounded up in whole numbers: for 101, (101 * 10 + 99) / 100 is 11, which
    /// gives 112. Sizes of zero or below need nothing.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(-5L, 0L)]
    [InlineData(long.MinValue, 0L)]
    [InlineData(1L, 2L)]
    [InlineData(9L, 10L)]
    [InlineData(10L, 11L)]
    [InlineData(100L, 110L)]
    [InlineData(101L, 112L)]
    [InlineData(100 * MiB, 110 * MiB)]
    [InlineData(922337203685477570L, 1014570924054025327L)] // largest size with no overflow
    public void RequirementAddsTenPercentRoundedUp(long download, long required)
    {
        Assert.Equal(required, HotStorageGate.RequiredBytes(download));
    }

    /// <summary>
    /// For the first row, size * 10 ends in 5710 and adding 99 makes it 5809, just past
    /// long.MaxValue, which ends in 5807. Evaluate must let the exception through instead of
    /// treating the size as one that fits.
    /// </summary>
    [Theory]
    [InlineData(922337203685477571L)] // the rounding's +99 overflows
    [InlineData(922337203685477581L)] // the multiplication overflows
    [InlineData(long.MaxValue)]
    public void RequirementRefusesToOverflow(long download)
    {
        Assert.Throws<OverflowException>(() => HotStorageGate.RequiredBytes(download));
        Assert.Throws<OverflowException>(() => HotStorageGate.Evaluate(download, 1, turkish: false));
    }

    /// <summary>
    /// 110 MiB less one byte is shown as 109 MB because free space is rounded down. The exception's
    /// own message carries exact byte counts and stays the same in both languages.
    /// </summary>
    [Theory]
    [InlineData(true, "Yetersiz depolama: 110 MB gerekli, 109 MB boş. Yer açıp tekrar dene.")]
    [InlineData(false, "Not enough storage: 110 MB required, 109 MB free. Free up space and try again.")]
    public void RefusesOneByteShortOfTheRequirementInThePlayersLanguage(bool turkish, string userMessage)
    {
        var refusal = HotStorageGate.Evaluate(100 * MiB, 110 * MiB - 1, turkish);

        Assert.NotNull(refusal);
        Assert.IsAssignableFrom<IOException>(refusal);
        Assert.Equal((110 * MiB, 110 * MiB - 1), (refusal.RequiredBytes, refusal.FreeBytes));
        Assert.Equal(userMessage, refusal.UserMessage);
        Assert.Equal("Disk full: yetersiz depolama alanı; gereken=115343360 boş=115343359", refusal.Message);
    }

    /// <summary>
    /// Free space equal to the requirement is enough. Null, zero or negative free space counts as
    /// unknown and passes, as does a download size of zero or below.
    /// </summary>
    [Theory]
    [InlineData(100 * MiB, 110 * MiB)]
    [InlineData(100 * MiB, long.MaxValue)]
    [InlineData(100 * MiB, null)]
    [InlineData(100 * MiB, 0L)]
    [InlineData(100 * MiB, -1L)]
    [InlineData(0L, 1L)]
    [InlineData(-1L, 1L)]
    public void PassesWhenThereIsRoomOrNothingTrustworthyToGoOn(long download, long? free)
    {
        Assert.Null(HotStorageGate.Evaluate(download, free, turkish: true));
    }

    /// <summary>
    /// One byte over 1 MiB is shown as 2 MB required, while one byte under 2 MiB is shown as 1 MB
    /// free; negative values show as 0. The last row expects 2^43 on both sides, one more than
    /// whole-number division of long.MaxValue gives for the free figure, so a change to the
    /// arithmetic can break it.
    /// </summary>
    [Theory]
    [InlineData(1L, 0L, "1", "0")]
    [InlineData(MiB, MiB - 1, "1", "0")]
    [InlineData(MiB + 1, 2 * MiB - 1, "2", "1")]
    [InlineData(3 * MiB, 3 * MiB, "3", "3")]
    [InlineData(-5L, -5L, "0", "0")]
    [InlineData(long.MaxValue, long.MaxValue, "8796093022208", "8796093022208")]
    public void MessageRoundsTheRequirementUpAndTheFreeSpaceDown(long required, long free, string requiredMb, string freeMb)
    {
        Assert.Equal($"Not enough storage: {requiredMb} MB required, {freeMb} MB free. Free up space and try again.", HotStorageGate.Message(required, free, turkish: false));
        Assert.Equal($"Yetersiz depolama: {requiredMb} MB gerekli, {freeMb} MB boş. Yer açıp tekrar dene.", HotStorageGate.Message(required, free, turkish: true));
    }
}
