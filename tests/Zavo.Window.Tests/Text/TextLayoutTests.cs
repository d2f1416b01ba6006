/*
 * Checks how TextLayout.Lines breaks, cuts and shortens text, using a fixed-width measure in place
 * of a font so that expected lines can be counted by hand.
 */
using Zavo.Engine.Desktop.Text;

namespace Zavo.Window.Tests.Text;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide; lines are 20 pixels apart.
    private static float Measure(string text) => text.Length * 10f;

    /// <summary>
    /// A line that fits exactly is kept: "hazır · %42" is 11 characters, or 110 pixels. Height 40
    /// leaves room for two lines, yet height 5 still gives one.
    /// </summary>
    [Theory]
    [InlineData("Güncelleme hazır", 200, 100, false, false, new[] { "Güncelleme hazır" })]
    [InlineData("Güncelleme hazır · %42", 110, 100, true, false, new[] { "Güncelleme", "hazır · %42" })]
    [InlineData("İçerik indiriliyor lütfen bekleyin", 100, 40, true, true, new[] { "İçerik", "indiriliy…" })]
    [InlineData("İçerik indiriliyor lütfen bekleyin", 100, 40, true, false, new[] { "İçerik", "indiriliyo" })]
    [InlineData("Şşşşşşşşşşşşş", 50, 100, true, false, new[] { "Şşşşş", "şşşşş", "şşş" })]
    [InlineData("Oyunu kapatıp yeniden açman gerekiyor.", 100, 20, false, true, new[] { "Oyunu kap…" })]
    [InlineData("birinci\nikinci", 200, 100, false, false, new[] { "birinci", "ikinci" })]
    [InlineData("kısa", 100, 5, true, true, new[] { "kısa" })]
    public void BreaksAndShortensLines(string text, float width, float height, bool wrap, bool ellipsis, string[] expected)
    {
        var lines = TextLayout.Lines(text, width, height, 20f, wrap, ellipsis, Measure);

        Assert.Equal(expected, lines);
    }

    [Fact]
    public void EllipsisDropsTrailingSpaceBeforeTheMark()
    {
        // Width 40 holds four characters; beside the mark that leaves "ab ", whose space is
        // dropped.
        var lines = TextLayout.Lines("ab cdefgh", 40, 20, 20f, wrap: false, ellipsis: true, Measure);

        Assert.Equal(["ab…"], lines);
    }
}
