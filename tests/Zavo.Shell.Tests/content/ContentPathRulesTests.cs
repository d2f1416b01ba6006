/*
 * Pins which strings HotContentDescriptor accepts as file paths, asset paths and digests, calling
 * its checks directly without building or signing a descriptor.
 */
using Zavo.Shell.Content;

namespace Zavo.Shell.Tests.Content;

public sealed class ContentPathRulesTests
{
    /// <summary>
    /// Percent escapes are not decoded and "..." is an ordinary name, so both pass. Empty, "." and
    /// ".." segments fail, as do backslashes, colons, "?", "#" and control characters, including
    /// U+007F and U+0085.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("bundles/ui.bundle", true)]
    [InlineData("GameData/İçerik Ağacı.json", true)]
    [InlineData("a/.../b", true)]
    [InlineData("a/%2e%2e/b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("/a", false)]
    [InlineData("a/", false)]
    [InlineData("a//b", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("./a", false)]
    [InlineData("a/./b", false)]
    [InlineData("a/..", false)]
    [InlineData("../a", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("C:a", false)]
    [InlineData("a?b", false)]
    [InlineData("a#b", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\u007fb", false)]
    [InlineData("a\u0085b", false)]
    public void AcceptsOnlyPlainRelativePaths(string? path, bool valid)
    {
        Assert.Equal(valid, HotContentDescriptor.ValidPath(path));
    }

    [Fact]
    public void BoundsPathsTo1024Characters()
    {
        // The prefix "a/" counts too: 2 + 1022 is exactly 1024 and passes, while 2 + 1023 is one
        // too many.
        Assert.True(HotContentDescriptor.ValidPath("a/" + new string('b', 1022)));
        Assert.False(HotContentDescriptor.ValidPath("a/" + new string('b', 1023)));
    }

    /// <summary>
    /// Letters outside ASCII are fine if lower case. The folder name alone is refused, and so is a
    /// path that climbs out of it.
    /// </summary>
    [Theory]
    [InlineData("assets/ui/main.asset", true)]
    [InlineData("assets/şehir/çarşı.vemo", true)]
    [InlineData("Assets/ui/main.asset", false)]
    [InlineData("assets/ui/Main.asset", false)]
    [InlineData("assets/ŞEHİR/x.vemo", false)]
    [InlineData("assets", false)]
    [InlineData("other/assets/x.asset", false)]
    [InlineData("assets/../x.asset", false)]
    public void AcceptsOnlyLowerCaseAssetPathsBelowAssets(string path, bool valid)
    {
        Assert.Equal(valid, HotContentDescriptor.ValidAssetPath(path));
    }

    /// <summary>
    /// The last row has 63 digits instead of 64.
    /// </summary>
    [Theory]
    [InlineData("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", true)]
    [InlineData("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", false)]
    [InlineData("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015a", false)]
    public void AcceptsOnlyLowerCaseDigests(string hash, bool valid)
    {
        Assert.Equal(valid, HotContentDescriptor.ValidHash(hash));
    }
}
