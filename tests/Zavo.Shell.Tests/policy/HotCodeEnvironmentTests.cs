/*
 * Pins how HotCodeEnvironment and HotNativeIdentity treat their constructor input. The environment
 * refuses bad values one at a time in a fixed order: clientAbi, contractVersion,
 * minimumAcceptedSequence, platform, vemoVersion. The identity takes the values given here without
 * complaint and turns missing texts into empty ones. The tests share no state; each builds its own
 * objects and reads them back through their properties.
 */
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Policy;

public sealed class HotCodeEnvironmentTests
{
    // Each row breaks the argument under test and every argument checked after it, so only the
    // intended order of checks gives the expected failure.
    [Theory]
    [InlineData(0, "", "", 0, -1L, typeof(ArgumentOutOfRangeException), "clientAbi", null)]
    [InlineData(-7, "", "", 0, -1L, typeof(ArgumentOutOfRangeException), "clientAbi", null)]
    [InlineData(1, "", "", 0, -1L, typeof(ArgumentOutOfRangeException), "contractVersion", null)]
    [InlineData(1, "", "", 1, -1L, typeof(ArgumentOutOfRangeException), "minimumAcceptedSequence", null)]
    [InlineData(1, "", "", 1, 0L, typeof(ArgumentException), "platform", "Platform gerekli.")]
    [InlineData(1, null, null, 1, 0L, typeof(ArgumentException), "platform", "Platform gerekli.")]
    [InlineData(1, "Android", "", 1, 0L, typeof(ArgumentException), "vemoVersion", "Vemo sürümü gerekli.")]
    [InlineData(1, "Android", null, 1, 0L, typeof(ArgumentException), "vemoVersion", "Vemo sürümü gerekli.")]
    public void RejectsTheFirstBadArgumentInOrder(
        int clientAbi, string? platform, string? vemoVersion, int contractVersion, long minimumSequence,
        Type expectedType, string expectedParam, string? expectedMessage)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so one call takes in the
        // out-of-range failures too; the IsType check below then demands the exact type.
        var ex = Assert.ThrowsAny<ArgumentException>(
            () => new HotCodeEnvironment(clientAbi, platform!, vemoVersion!, contractVersion, minimumSequence));

        Assert.IsType(expectedType, ex);
        Assert.Equal(expectedParam, ex.ParamName);
        if (expectedMessage != null)
        {
            // .NET adds the "(Parameter '...')" ending when an ArgumentException carries a
            // parameter name, so the rows hold only the text before it.
            Assert.Equal($"{expectedMessage} (Parameter '{expectedParam}')", ex.Message);
        }
    }

    [Fact]
    public void KeepsItsValuesAndCopiesWithAnotherSequenceFloor()
    {
        var env = new HotCodeEnvironment(3, "Android", "1.0.0", 2, 0);
        var copy = env.WithMinimumAcceptedSequence(41);

        // Only the floor differs, 0 against 41. env is read after the copy was made, so a copy
        // that changed it in place would fail here.
        Assert.Equal((3, "Android", "1.0.0", 2, 0L), (env.ClientAbi, env.Platform, env.VemoVersion, env.ContractVersion, env.MinimumAcceptedSequence));
        Assert.Equal((3, "Android", "1.0.0", 2, 41L), (copy.ClientAbi, copy.Platform, copy.VemoVersion, copy.ContractVersion, copy.MinimumAcceptedSequence));
        // The copy obeys the constructor's range: 0 is accepted above, -1 is not.
        Assert.Throws<ArgumentOutOfRangeException>(() => env.WithMinimumAcceptedSequence(-1));
    }

    [Theory]
    [InlineData(250, "Game.Hot", "https://store.example/app", 250, "Game.Hot", "https://store.example/app")]
    [InlineData(0, null, null, 0, "", "")]
    [InlineData(-4, "", null, -4, "", "")]
    public void IdentityStoresMissingTextsAsEmptyAndAnyBuildUnchanged(
        int build, string? hotAssembly, string? storeUrl, int expectedBuild, string expectedHot, string expectedStore)
    {
        var identity = new HotNativeIdentity(build, hotAssembly, storeUrl);

        Assert.Equal((expectedBuild, expectedHot, expectedStore), (identity.Build, identity.HotAssembly, identity.StoreUrl));
    }
}
