/*
 * Tests that a content release comes out the same whether its assets are given as byte arrays or
 * as files read during writing. The Write helper builds, writes and signs one release, and the
 * first test compares two such results made from equal input. The second test covers a risk that
 * file sources alone have: the file can change between being added and being written.
 */
using Zavo.Engine.Bundles;
using Zavo.Release.Building;
using Zavo.Release.Signing;

namespace Zavo.Publisher.Tests.Building;

/// <summary>Content streamed from files while a release is written is the same release as content held in memory.</summary>
public sealed class StreamedContentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FilesStreamedIntoTheReleaseGiveTheSameBytesAndDescriptorAsBytesInMemory(bool contentNamed)
    {
        using var temp = new TempDirectory();
        // This is 3,145,745 bytes: three MiB plus 17, so the length is no multiple of a round
        // buffer size and a short last read is exercised.
        var clip = new byte[(3 << 20) + 17];
        // A fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        new Random(7).NextBytes(clip);
        var data = """{"rows":[1,2,3]}"""u8.ToArray();
        File.WriteAllBytes(temp.Combine("clip.bin"), clip);
        File.WriteAllBytes(temp.Combine("rows.json"), data);

        var fromMemory = Write(temp.Combine("memory"), contentNamed, content =>
        {
            content.AddBundle("media", contentNamed).AddResource("assets/media/resources/clip.bin", "bin", clip);
            content.AddData("GameData/rows.json", data);
        });
        var fromFiles = Write(temp.Combine("files"), contentNamed, content =>
        {
            content.AddBundle("media", contentNamed).AddResource("assets/media/resources/clip.bin", "bin", BundleFileSource.Of(temp.Combine("clip.bin")));
            content.AddDataFile("GameData/rows.json", temp.Combine("rows.json"));
        });

        // The compared string is the signed descriptor, so equal text means equal signed metadata
        // as well as equal signatures.
        Assert.Equal(fromMemory.Descriptor, fromFiles.Descriptor);
        Assert.Equal(fromMemory.Files.Keys, fromFiles.Files.Keys);
        Assert.All(fromMemory.Files, file => Assert.Equal(file.Value, fromFiles.Files[file.Key]));
    }

    [Fact]
    public void RefusesAnAssetFileThatChangedLengthSinceItWasAdded()
    {
        using var temp = new TempDirectory();
        File.WriteAllBytes(temp.Combine("clip.bin"), new byte[1000]);
        var content = new ContentReleaseBuilder();
        content.AddBundle("media").AddAsset("assets/media/clip.bin", "bin", BundleFileSource.Of(temp.Combine("clip.bin")));
        // The file grows from 1000 to 1001 bytes after it was added. Adding succeeds, and the
        // mismatch shows up when WriteTo reads the file.
        File.WriteAllBytes(temp.Combine("clip.bin"), new byte[1001]);

        var refusal = Assert.Throws<IOException>(() => content.WriteTo(temp.Combine("release"), HotContentDescriptorBuilder.ForCodePayload("""{"sequence":1}"""u8.ToArray())));
        Assert.Contains("changed while the bundle was written", refusal.Message, StringComparison.Ordinal);
    }

    private static (string Descriptor, Dictionary<string, byte[]> Files) Write(string directory, bool contentNamed, Action<ContentReleaseBuilder> fill)
    {
        var content = new ContentReleaseBuilder();
        fill(content);
        var descriptor = HotContentDescriptorBuilder.ForCodePayload("""{"sequence":1}"""u8.ToArray());
        var paths = content.WriteTo(directory, descriptor);
        // Guards the theory's own setting. The bundle is called media, so a path that starts with
        // bundles/c can only come from content naming, never from the bundle's name.
        Assert.Equal(contentNamed, paths[0].StartsWith("bundles/c", StringComparison.Ordinal));
        // Signing has to follow WriteTo, which is handed the descriptor along with the output
        // directory. The files are read back from disk, so the comparison covers what was really
        // written.
        return (descriptor.Sign(TestReleases.Key), paths.ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(directory, p))));
    }
}
