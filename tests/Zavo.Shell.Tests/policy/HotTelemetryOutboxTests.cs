/*
 * Pins the telemetry outbox, from one cleaned event to the stored text and the batch JSON. An
 * event cleans and cuts its fields, ToJson writes it as one line, and the outbox joins such lines
 * with newlines for storage or wraps them in an events array for a batch. Parse reads the stored
 * text back under limits on size, line shape and count. Add returns a new outbox, so a caller must
 * keep its result.
 */
using System.Text.Json;
using Zavo.Shell.Policy;

namespace Zavo.Shell.Tests.Policy;

public sealed class HotTelemetryOutboxTests
{
    /// <summary>
    /// The limit counts kept characters, not read ones: abc///def with 4 gives abcd. Spaces,
    /// slashes, quotes, line breaks and full-width letters are dropped, and a limit of 0 or below
    /// gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Android 64-bit/ü", 24, "Android64-bit")]
    [InlineData("abcdefghijklmnopqrst", 16, "abcdefghijklmnop")]
    [InlineData("abc///def", 4, "abcd")]
    [InlineData("a\"b\\c\nd\re|f", 40, "abcdef")]
    [InlineData("Ａｎｄｒｏｉｄ", 24, "")]
    [InlineData("ok_1.2-3", 40, "ok_1.2-3")]
    [InlineData("abc", 0, "")]
    [InlineData("abc", -1, "")]
    [InlineData("", 5, "")]
    [InlineData(null, 5, "")]
    public void CleaningKeepsOnlyPlainAsciiUpToTheLimit(string? value, int max, string expected)
    {
        Assert.Equal(expected, HotTelemetryEvent.Clean(value, max));
    }

    [Theory]
    [InlineData(123, 0L, "Android", "activate", "ACTIVATE_FAIL", "{\"build\":123,\"seq\":0,\"platform\":\"Android\",\"step\":\"activate\",\"code\":\"ACTIVATE_FAIL\"}")]
    [InlineData(-1, long.MinValue, "", null, "", "{\"build\":-1,\"seq\":-9223372036854775808,\"platform\":\"\",\"step\":\"\",\"code\":\"\"}")]
    [InlineData(7, 12L, "iPhone Player\"}", "content-download-step", "KEY_FAIL\n", "{\"build\":7,\"seq\":12,\"platform\":\"iPhonePlayer\",\"step\":\"content-download\",\"code\":\"KEY_FAIL\"}")]
    public void EventJsonIsOneCompactLineInFixedKeyOrder(int build, long sequence, string? platform, string? step, string? code, string expected)
    {
        var json = new HotTelemetryEvent(build, sequence, platform, step, code).ToJson();

        Assert.Equal(expected, json);
        // Parsing proves the line is valid JSON even when the platform came in with a quote and a
        // brace.
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(["build", "seq", "platform", "step", "code"], doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void EventCutsEachFieldToItsOwnLimit()
    {
        var e = new HotTelemetryEvent(1, 1, new string('p', 30), new string('s', 30), new string('c', 50));

        // The inputs are 30, 30 and 50 long, so the lengths left are the limits themselves.
        Assert.Equal((24, 16, 40), (e.Platform.Length, e.Step.Length, e.Code.Length));
    }

    [Fact]
    public void BatchJoinsTheStoredLinesInOrder()
    {
        var a = Event(1);
        var b = Event(2);
        var outbox = HotTelemetryOutbox.Empty.Add(a).Add(b);

        Assert.Equal("{\"events\":[" + a.ToJson() + "," + b.ToJson() + "]}", outbox.ToBatchJson());
        Assert.Equal(a.ToJson() + "\n" + b.ToJson(), outbox.Serialize());
        Assert.Equal("{\"events\":[]}", HotTelemetryOutbox.Empty.ToBatchJson());
        Assert.Equal("", HotTelemetryOutbox.Empty.Serialize());
    }

    [Fact]
    public void TwentyFirstEventDropsTheOldestAndLeavesTheOriginalAlone()
    {
        var outbox = HotTelemetryOutbox.Empty;
        for (var i = 1; i <= 20; i++)
        {
            outbox = outbox.Add(Event(i));
        }

        var full = outbox.Add(Event(21));

        Assert.Equal(HotTelemetryOutbox.Max, full.Count);
        // Events 2 to 21 remain in full, while outbox still holds 1 to 20, because Add does not
        // change the instance it is called on.
        Assert.Equal(string.Join('\n', Enumerable.Range(2, 20).Select(i => Event(i).ToJson())), full.Serialize());
        Assert.Equal(string.Join('\n', Enumerable.Range(1, 20).Select(i => Event(i).ToJson())), outbox.Serialize());
    }

    [Fact]
    public void ReadsBackWhatItWrote()
    {
        var outbox = HotTelemetryOutbox.Empty.Add(Event(1)).Add(Event(2)).Add(Event(3));

        var read = HotTelemetryOutbox.Parse(outbox.Serialize());

        Assert.Equal(3, read.Count);
        Assert.Equal(outbox.ToBatchJson(), read.ToBatchJson());
    }

    [Fact]
    public void KeepsOnlyEventShapedLinesExactlyAsRead()
    {
        const string Kept1 = "{\"build\":1,\"seq\":2,\"platform\":\"Android\",\"step\":\"content\",\"code\":\"GENERIC\"}";
        // Not valid JSON, yet kept: the reader goes by how a line starts and ends and does not
        // parse it.
        const string Kept2 = "{\"build\":}";
        string[] lines =
        [
            Kept1,
            Kept1 + "\r",
            " " + Kept1,
            Kept1 + " ",
            "{\"Build\":1}",
            "{\"build\":1",
            "",
            "not json",
            Kept2,
        ];

        // The trailing newline adds one more empty line, which is dropped as well. A line with a
        // carriage return or an outer space is refused, not trimmed.
        var outbox = HotTelemetryOutbox.Parse(string.Join('\n', lines) + "\n");

        Assert.Equal(2, outbox.Count);
        Assert.Equal("{\"events\":[" + Kept1 + "," + Kept2 + "]}", outbox.ToBatchJson());
    }

    [Fact]
    public void ReadsTheFirstTwentyOfTwentyFiveLines()
    {
        var text = string.Join('\n', Enumerable.Range(1, 25).Select(i => Event(i).ToJson()));

        var outbox = HotTelemetryOutbox.Parse(text);

        // Reading keeps the first twenty, so 21 to 25 are lost; Add does the opposite and drops
        // the oldest.
        Assert.Equal(string.Join('\n', Enumerable.Range(1, 20).Select(i => Event(i).ToJson())), outbox.Serialize());
    }

    [Theory]
    [InlineData(16384, 1)]
    [InlineData(16385, 0)]
    public void ReadsTextUpToItsSizeLimit(int length, int expectedCount)
    {
        var line = Event(1).ToJson();
        // Newlines pad the text to the exact length without adding events. One character over the
        // limit discards the whole text, so the count is 0 although the first line is good.
        var text = line + new string('\n', length - line.Length);

        Assert.Equal(expectedCount, HotTelemetryOutbox.Parse(text).Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("\n\n")]
    public void MissingTextReadsAsEmpty(string? text)
    {
        Assert.Equal(0, HotTelemetryOutbox.Parse(text).Count);
    }

    private static HotTelemetryEvent Event(int sequence) => new(100, sequence, "Android", "content", "DOWNLOAD_FAIL");
}
