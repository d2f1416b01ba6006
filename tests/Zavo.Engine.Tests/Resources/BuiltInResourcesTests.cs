/*
 * Exercises loading of text, templates and images from a folder on disk through World.Resources.
 * The constructor fills a temporary folder and then opens a world on it; xUnit builds a new
 * instance for each test, so files that a test adds with Write stay out of the others. Absent
 * resources come back as null or an empty list, while damaged images and forbidden paths throw.
 * OneTexture takes the folder's place where a test points the world at another IResourceSource.
 */
using System.Text;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;
using Zavo.Engine.Tests.Bundles;
using Zavo.Engine.Ui;
using Zavo.TestSupport;

namespace Zavo.Engine.Tests.Resources;

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly World _world;

    public BuiltInResourcesTests()
    {
        Write("Updater/config.json", "{\"baseUrl\":\"https://x\"}");
        Write("Updater/Loader.template", "{\"name\":\"Loader\",\"children\":[{\"name\":\"Canvas\",\"active\":false}]}");
        Write("Items/a.txt", "A");
        Write("Items/b.txt", "B");
        Write("Items/deep/c.txt", "C");
        // Gives the path "Items" two meanings, a file and a folder, which LoadAll has to combine.
        Write("Items.txt", "file beside the folder");
        _world = new World(_dir.Path);
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void LoadsTextAndTemplatesByPathWithoutExtension()
    {
        Assert.Equal("{\"baseUrl\":\"https://x\"}", _world.Resources.LoadText("Updater/config"));
        Assert.Null(_world.Resources.LoadText("Updater/absent"));
        Assert.Null(_world.Resources.LoadText("Nowhere/config"));
        // The file exists as config.json, but the requested type decides which files count, so a
        // template load misses it.
        Assert.Null(_world.Resources.Load<ObjectTemplate>("Updater/config"));

        var loader = _world.Resources.Load<ObjectTemplate>("Updater/Loader")!.Instantiate(_world);
        Assert.Equal("Loader", loader.Name);
        Assert.False(loader.FindChild("Canvas")!.ActiveSelf);
    }

    [Fact]
    public void LoadAllReturnsTheNamedResourceAndEverythingUnderItsFolder()
    {
        // The file Items.txt comes first, then the folder's content, with Items/deep/c.txt
        // included; names are the last path segment without extension.
        Assert.Equal(["Items", "a", "b", "c"], _world.Resources.LoadAll<TextAsset>("Items/").Select(a => a.Name));
        Assert.Empty(_world.Resources.LoadAll<ObjectTemplate>("Items"));
    }

    [Fact]
    public void LoadsAsynchronously()
    {
        var load = _world.Resources.LoadAsync<TextAsset>("Items/a");
        var missing = _world.Resources.LoadAsync<TextAsset>("Items/zz");
        Assert.True(_world.RunUntil(() => load.IsDone && missing.IsDone, 5000));
        Assert.Equal("A", ((TextAsset)load.Asset!).Text);
        Assert.Null(missing.Asset);
        // Absence is no failure: the load finishes with neither an asset nor an error.
        Assert.Null(missing.Failure);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Items/../Updater/config")]
    [InlineData("/etc/passwd")]
    [InlineData("Items//a")]
    [InlineData("Items\\a")]
    public void RefusesPathsThatLeaveTheResourceFolder(string path)
    {
        // Items/../Updater/config would resolve to a file that exists inside the folder, yet it is
        // refused as well: the form of the path decides, not where it ends. The answer is an
        // exception, unlike the null for an absent file.
        Assert.Throws<ArgumentException>(() => _world.Resources.LoadText(path));
    }

    [Fact]
    public void ImagesDecodeHeadlessAndSpritePathsGoThroughTheWorldsResourceSource()
    {
        var tree = File.ReadAllBytes(Path.Combine(Checkout.Root(), "src", "Gameplay", "Content", "R1", "bundles", "town-art", "resources", "sprites", "tree.png"));
        Write("Sprites/tree.png", tree);
        Write("Sprites/cut.png", tree[..(tree.Length / 2)]);

        var texture = _world.Resources.Load<PixelTexture>("Sprites/tree")!;
        // 32 × 32 pixels at four bytes each make 4096 bytes.
        Assert.Equal((32, 32, 32 * 32 * 4), (texture.Width, texture.Height, texture.Pixels.Length));
        Assert.Throws<InvalidDataException>(() => _world.Resources.Load<PixelTexture>("Sprites/cut"));

        // Scene and template data find their sprites wherever the program points the world.
        var template = Encoding.UTF8.GetBytes("{\"name\":\"Flag\",\"components\":[{\"type\":\"Zavo.Engine.Ui.WorldSprite\",\"fields\":{\"SpritePath\":\"flags/red\"}}]}");
        var flag = ObjectTemplate.Parse("Flag", template);
        var failures = new List<Exception>();
        // Subscribed before the first Instantiate, because a missing sprite is reported through
        // Failed while the object is still made, with a null Sprite.
        _world.Failed += failures.Add;
        Assert.Null(flag.Instantiate(_world).GetComponent<WorldSprite>()!.Sprite);
        Assert.Equal("No image resource 'flags/red' was found.", Assert.IsType<FileNotFoundException>(Assert.Single(failures)).Message);
        var source = new OneTexture("flags/red", texture);
        _world.ResourceSource = source;
        // The same parsed template now finds its sprite, so the path is resolved at each
        // Instantiate and not at Parse.
        Assert.Same(texture, flag.Instantiate(_world).GetComponent<WorldSprite>()!.Sprite!.Texture);
    }

    // A prepared file is decoded once, ahead, for its first load; later loads decode afresh, and a file that does
    // not decode fails its load with the same error whether it was prepared or not.
    [Fact]
    public void PreparedFolderServesItsFirstLoadsAndLeavesFailuresToThem()
    {
        Write("Shown/note.txt", "N");
        Write("Shown/broken.png", "not a picture");
        Write("Shown/deeper/skipped.txt", "S");
        _world.Resources.Prepare("Shown/");
        // A folder that does not exist is accepted without an exception.
        _world.Resources.Prepare("Absent");

        var first = _world.Resources.Load<TextAsset>("Shown/note")!;
        var second = _world.Resources.Load<TextAsset>("Shown/note")!;
        Assert.NotSame(first, second);
        Assert.Equal(("N", "N"), (first.Text, second.Text));
        Assert.Equal("Loader", _world.Resources.Load<ObjectTemplate>("Updater/Loader")!.Instantiate(_world).Name);
        Assert.Equal("S", _world.Resources.LoadText("Shown/deeper/skipped"));
        for (var i = 0; i < 2; i++)
        {
            Assert.Throws<InvalidDataException>(() => _world.Resources.Load<PixelTexture>("Shown/broken"));
        }

        Assert.Throws<ArgumentException>(() => _world.Resources.Prepare("../outside"));
    }

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private sealed class OneTexture(string path, PixelTexture texture) : IResourceSource
    {
        /// <summary>
        /// The comparison is exact, and the cast gives null when T is not a type the texture has.
        /// </summary>
        public T? Load<T>(string wanted)
            where T : Asset => wanted == path ? texture as T : null;
    }
}
