/*
 * Checks which addresses SystemBrowser accepts and how it hands them on, using a small shell
 * script in place of the system's opener. The script records its argument count and first
 * argument, so the record file shows both whether it was started and what it received.
 */
using Zavo.Engine.Desktop.Platform;

namespace Zavo.Window.Tests.Platform;

public sealed class SystemBrowserTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.test/x")]
    [InlineData("example.test/page")]
    [InlineData("--help")]
    [InlineData(" ")]
    public void RefusesAnythingButHttpAddressesWithoutStartingTheOpener(string address)
    {
        var (browser, record) = RecordingBrowser();

        Assert.Throws<ArgumentException>(() => browser.Open(address));

        // Gives an opener started by mistake time to write its record before its absence is
        // checked.
        Thread.Sleep(200);
        Assert.False(File.Exists(record));
    }

    // Shell syntax in an address stays inside the one argument; nothing runs it.
    [Fact]
    public void PassesTheAddressAsOneArgumentWithoutAShell()
    {
        var (browser, record) = RecordingBrowser();
        var marker = _dir.File("pwned");

        browser.Open($"https://store.example.test/app?id=1&x=$(touch {marker});touch {marker}");

        var lines = WaitForLines(record);
        // The first line is the argument count and the second the address, whose space arrives as
        // %20.
        Assert.Equal("1", lines[0]);
        Assert.StartsWith("https://store.example.test/app?id=1&x=$(touch%20", lines[1], StringComparison.Ordinal);
        Assert.False(File.Exists(marker));
    }

    private (SystemBrowser Browser, string Record) RecordingBrowser()
    {
        var record = _dir.File("opened.txt");
        var script = _dir.File("opener.sh");
        // The record is written under a temporary name and then moved, so a reader that sees the
        // file sees it complete.
        File.WriteAllText(script, $"#!/bin/sh\n{{ echo \"$#\"; printf '%s\\n' \"$1\"; }} > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (new SystemBrowser(script), record);
    }

    private static string[] WaitForLines(string path)
    {
        // Polls for up to 100 × 50 ms, about five seconds; if the file is still missing, the read
        // below throws.
        for (var i = 0; i < 100 && !File.Exists(path); i++)
        {
            Thread.Sleep(50);
        }

        return File.ReadAllLines(path);
    }
}
