/*
 * Drives a video player inside a real window host with broken files, a short clip and a web
 * address. The playback tests call Update once per frame through a handler that
 * WindowScene.RunUntil keeps running until a condition holds. The player is declared after the
 * host whose renderer it uses, so it is disposed first.
 */
using Zavo.Engine.Desktop.Hosting;
using Zavo.Engine.Desktop.Video;

namespace Zavo.Window.Tests.Video;

[Collection(WindowCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> BrokenVideos() => ["garbage", "header only", "empty", "missing"];

    [Theory]
    [MemberData(nameof(BrokenVideos))]
    public void BrokenVideoReportsAnErrorAndTheWindowGoesOn(string kind)
    {
        var path = _dir.File(kind.Replace(' ', '-') + ".mp4");
        // The missing kind has no case, so nothing is written and the player gets a path with no
        // file.
        switch (kind)
        {
            case "garbage":
                // The bytes follow a fixed formula, so a failure repeats: i = 1 gives 7919 >> 3 =
                // 989, stored as 221.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 64 * 1024).Select(i => (byte)((i * 7919) >> 3))]);
                break;
            case "header only":
                // The size 0x18 is 24, exactly the bytes up to the end of isomiso2, so the first
                // box is whole and only zeros follow.
                File.WriteAllBytes(path, [0, 0, 0, 0x18, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2"u8, .. new byte[4096]]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }

        using var host = new DesktopHost(WindowScene.Options);
        using var player = new VideoPlayer(host.Renderer!) { Source = new Uri(path) };
        string? error = null;
        var prepared = false;
        player.ErrorReceived += (_, message) => error = message;
        player.PrepareCompleted += _ => prepared = true;
        player.Play();
        var frames = new DelegateFrameHandler(_ => player.Update());

        // Five seconds beyond the player's own prepare timeout leave room for a late error to
        // arrive before RunUntil fails the test.
        WindowScene.RunUntil(host, frames, () => error is not null, VideoPlayer.PrepareTimeoutSeconds + 5);

        Assert.False(prepared);
        Assert.Equal(VideoPlayerState.Failed, player.State);
        Assert.Null(player.Texture);
        Assert.True(host.RunFrame(frames));
    }

    [Theory]
    [InlineData(true, VideoPlayerState.Playing)]
    [InlineData(false, VideoPlayerState.Finished)]
    public void ShortVideoLoopsOrFinishes(bool looping, VideoPlayerState after)
    {
        var path = TestMedia.SolidVideo(_dir, "short.mp4", "C04020", 64, 36, 0.4);
        using var host = new DesktopHost(WindowScene.Options);
        using var player = new VideoPlayer(host.Renderer!) { Source = new Uri(path), IsLooping = looping };
        player.ErrorReceived += (_, message) => Assert.Fail(message);
        player.Prepare();
        var frames = new DelegateFrameHandler(_ => player.Update());
        WindowScene.RunUntil(host, frames, () => player.IsPrepared);
        Assert.Equal(VideoPlayerState.Prepared, player.State);
        Assert.Equal((64, 36), (player.Width, player.Height));

        player.Play();
        // The wait must outlast the clip, or the non-looping player would still be Playing when
        // its state is checked.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        WindowScene.RunUntil(host, frames, () => DateTime.UtcNow > until);

        Assert.Equal(after, player.State);
    }

    [Fact]
    public void RefusesSourcesThatAreNotLocalFiles()
    {
        using var host = new DesktopHost(WindowScene.Options);
        using var player = new VideoPlayer(host.Renderer!);

        Assert.Throws<ArgumentException>(() => player.Source = new Uri("https://example.test/banner.mp4"));
        Assert.Null(player.Source);
    }
}
