/*
 * Feeds broken bundle files to the opener and checks that the damage surfaces as
 * InvalidDataException and as no other failure. Files come from two sources: TocBuilder assembles
 * tables with impossible fields, and Valid gives a sound sample that tests then patch, cut short
 * or flip bit by bit. OpenBytes writes the bytes to a temporary file and runs the world until the
 * open is done. Damage to the header or table must fail the open, while damage to an entry's data
 * shows when that entry is loaded.
 */
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;

namespace Zavo.Engine.Tests.Bundles;

public sealed class DamagedBundleTests : IDisposable
{
    /// <summary>
    /// Five bytes long, so (0, 5) is the one range that covers it exactly; the damaged rows are
    /// judged against that length.
    /// </summary>
    private static readonly byte[] Data = "hello"u8.ToArray();

    private readonly TempDir _dir = new();
    /// <summary>
    /// Frames do not pause, which matters because the truncation test opens two files for each byte
    /// of the sample.
    /// </summary>
    private readonly World _world = new() { FrameInterval = TimeSpan.Zero };

    /// <summary>
    /// Rows built with TocBuilder carry a true table digest, so it is the field named in the row
    /// that must be caught. Data ranges are tested around five bytes: offset 0 with length 6 runs
    /// one past the end, and offset 2 with length ulong.MaxValue adds up to 1 after wrapping, so a
    /// plain sum would look in range. The digest row goes the other way: 48 + 3 is the second
    /// letter of the bundle name, after the two length bytes, so "bundles" becomes "bqndles", a
    /// sound name under a stale digest.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "shorter than the header", "ZAVOBNDL"u8.ToArray() },
        { "wrong magic", Patch(Valid(), 0, (byte)'X') },
        { "unknown version", new TocBuilder { Version = 2 }.Name("b").U32(0).U32(0).Build([]) },
        { "header flags set", new TocBuilder { Flags = 1 }.Name("b").U32(0).U32(0).Build([]) },
        { "table longer than the file", new TocBuilder { TocLengthOverride = 10_000 }.Name("b").U32(0).U32(0).Build([]) },
        { "table beyond its limit", new TocBuilder { TocLengthOverride = uint.MaxValue }.Name("b").U32(0).U32(0).Build([]) },
        { "table digest wrong", Patch(Valid(), 48 + 3, (byte)'q') },
        { "asset bytes past the end", new TocBuilder().Name("b").U32(1).Name("a").Name("text").Blob(0, 6, Data).U16(0).U32(0).Build(Data) },
        { "asset offset past the end", new TocBuilder().Name("b").U32(1).Name("a").Name("text").Blob(ulong.MaxValue, 1, Data).U16(0).U32(0).Build(Data) },
        { "asset length wraps around", new TocBuilder().Name("b").U32(1).Name("a").Name("text").Blob(2, ulong.MaxValue, Data).U16(0).U32(0).Build(Data) },
        { "scene outside the file", new TocBuilder().Name("b").U32(0).U32(1).Name("s.scene").Blob(5, 1, Data).Build(Data) },
        { "absurd asset count", new TocBuilder().Name("b").U32(uint.MaxValue).Build([]) },
        { "asset count beyond the table", new TocBuilder().Name("b").U32(3).Name("a").Name("text").Blob(0, 5, Data).U16(0).Build(Data) },
        { "absurd sub-object count", new TocBuilder().Name("b").U32(1).Name("a").Name("text").Blob(0, 5, Data).U16(ushort.MaxValue).U32(0).Build(Data) },
        { "absurd scene count", new TocBuilder().Name("b").U32(0).U32(70_000).Build([]) },
        { "empty name", new TocBuilder().Name("").U32(0).U32(0).Build([]) },
        { "name longer than its limit", new TocBuilder().Name(new string('n', 1025)).U32(0).U32(0).Build([]) },
        { "name length past the table", new TocBuilder().U16(500).Raw("ab"u8.ToArray()).Build([]) },
        { "name not UTF-8", new TocBuilder().RawName([0xC3, 0x28]).U32(0).U32(0).Build([]) },
        { "trailing table bytes", new TocBuilder().Name("b").U32(0).U32(0).Raw([0]).Build([]) },
        { "duplicate asset names", new TocBuilder().Name("b").U32(2).Name("a").Name("text").Blob(0, 5, Data).U16(0).Name("A").Name("text").Blob(0, 5, Data).U16(0).U32(0).Build(Data) },
    };

    public void Dispose()
    {
        foreach (var bundle in _world.Bundles.ToArray())
        {
            bundle.Unload(false);
        }

        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileFailsTheOpenWithAnIntegrityError(string damage, byte[] file)
    {
        var open = OpenBytes(file);
        var error = Assert.IsType<InvalidDataException>(open.Failure);
        Assert.Contains("is damaged", error.Message);
        Assert.Null(open.Bundle);
        Assert.Empty(_world.Bundles);
        // The text serves to tell the rows apart in test results; this keeps the parameter in use.
        Assert.NotNull(damage);
    }

    [Fact]
    public void HandCraftedValidFileOpens()
    {
        // The counterpart of the rows above: it shows that TocBuilder's layout is accepted when
        // the fields are right, so those rows fail for their own defect and not for a slip in the
        // builder.
        var open = OpenBytes(new TocBuilder().Name("b").U32(1).Name("a").Name("text").Blob(0, 5, Data).U16(0).U32(0).Build(Data));
        Assert.Null(open.Failure);
        Assert.Equal("hello", open.Bundle!.Load<TextAsset>("a")!.Text);
    }

    [Fact]
    public void EntryWhoseBytesChangedFailsToLoad()
    {
        var file = Valid();
        // The header holds the table length at offset 12, and data starts right after the table,
        // so this is the first byte of the first entry, "Texts/Hello". The table and its digest
        // are untouched, so the open succeeds and only the load fails.
        file[48 + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(12))] ^= 0xFF;
        var bundle = OpenBytes(file).Bundle!;
        Assert.Throws<InvalidDataException>(() => bundle.Load<TextAsset>("Texts/Hello"));
        // A damaged entry does not close the bundle.
        Assert.True(bundle.IsOpen);
    }

    [Fact]
    public void TruncatedOrFlippedBundleOnlyEverFailsWithAnIntegrityError()
    {
        var valid = Valid();
        for (var offset = 0; offset < valid.Length; offset++)
        {
            // The first offset bytes alone, from an empty file up to one byte short of the whole.
            Check(valid[..offset]);
            // Cloned so that each file has a single flipped bit and valid stays whole for the next
            // offset.
            var flipped = (byte[])valid.Clone();
            // The bit moves along with the offset, so flips do not all hit the same position:
            // offset 10 flips bit 2 (mask 0x04).
            flipped[offset] ^= (byte)(1 << (offset % 8));
            Check(flipped);
        }

        void Check(byte[] file)
        {
            var open = OpenBytes(file);
            // A failed open is an accepted outcome as long as it is the integrity error; otherwise
            // assets and scenes are loaded to see whether the damage shows there.
            if (open.Failure != null)
            {
                Assert.IsType<InvalidDataException>(open.Failure);
                return;
            }

            var bundle = open.Bundle!;
            try
            {
                foreach (var name in bundle.AssetNames)
                {
                    bundle.LoadWithSubObjects<Asset>(name);
                }

                foreach (var path in bundle.ScenePaths)
                {
                    // A scene load keeps its error in Failure where an asset load throws, so the
                    // type is checked here and not by the catch below.
                    var load = _world.Scenes.LoadAsync(path)!;
                    _world.RunUntilDone(load);
                    if (load.Failure != null)
                    {
                        Assert.IsType<InvalidDataException>(load.Failure);
                    }
                }
            }
            catch (InvalidDataException)
            {
                // The named failure for damaged entries; anything else fails the test.
            }
            finally
            {
                // One world serves the whole loop, so each bundle and its objects are released
                // before the next variant with the same names is opened.
                bundle.Unload(true);
            }
        }
    }

    /// <summary>
    /// Returns a new array on each call, so callers may change it in place.
    /// </summary>
    private static byte[] Valid()
    {
        using var stream = new MemoryStream();
        BundleRoundTripTests.Sample().Write(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes into the array it is given and returns that same array, so give it a fresh one such
    /// as Valid returns.
    /// </summary>
    private static byte[] Patch(byte[] file, int offset, byte value)
    {
        file[offset] = value;
        return file;
    }

    /// <summary>
    /// A new file name per call keeps files apart within a test. The operation is returned finished
    /// but unchecked, since callers look at either Failure or Bundle.
    /// </summary>
    private BundleOpenOperation OpenBytes(byte[] file)
    {
        var path = _dir.File(Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, file);
        var open = _world.Bundles.OpenAsync(path);
        _world.RunUntilDone(open);
        return open;
    }
}
