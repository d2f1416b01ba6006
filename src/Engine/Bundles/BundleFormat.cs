/*
 * Defines the limits of the bundle layout and turns an open file into checked contents, then
 * single entries into verified bytes. Read takes the fixed header, then the table of contents
 * behind it, and hands that buffer to a TocReader, which walks it front to back with one cursor.
 * Entry offsets count from the end of the table, so ReadEntry adds DataStart to find a blob in the
 * file. Nothing is kept between calls and reads name their file position, so threads can share one
 * handle. BundleWriter uses the same constants and field order, so the two must change together.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Zavo.Engine.Bundles;

/// <summary>
/// Reads and checks a bundle file's header and table of contents (layout in FORMAT.md). Every
/// count and size is bounded before anything is allocated, every range is checked against the
/// file, and any fault is an <see cref="InvalidDataException"/>.
/// </summary>
internal static class BundleFormat
{
    public const int Version = 1;

    /// <summary>
    /// Signature 8 bytes, version 2, flags 2, table length 4 and the table's SHA-256 32, which
    /// makes 48; the table starts right behind.
    /// </summary>
    public const int HeaderSize = 48;

    public const int MaxTocBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Applied to assets and scenes separately, so a bundle can hold this many of each.
    /// </summary>
    public const int MaxEntries = 65_536;

    public const int MaxSubObjects = 4_096;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and small enough for the 16-bit length stored before
    /// a name.
    /// </summary>
    public const int MaxNameBytes = 1_024;

    public const long MaxEntryBytes = 1L << 30;

    /// <summary>
    /// Scenes store no tag in the table; the reader gives them this one.
    /// </summary>
    public const string SceneTypeTag = "scene";

    public static ReadOnlySpan<byte> Magic => "ZAVOBNDL"u8;

    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would put in replacement characters and so
    /// let different stored names decode to the same string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static BundleContents Read(SafeFileHandle file, string path)
    {
        var length = RandomAccess.GetLength(file);
        if (length < HeaderSize)
        {
            throw Damaged(path, "the file is shorter than its header");
        }

        var header = new byte[HeaderSize];
        ReadExactly(file, header, 0, path);
        if (!header.AsSpan(0, 8).SequenceEqual(Magic))
        {
            throw Damaged(path, "it does not start with the bundle signature");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
        if (version != Version)
        {
            throw Damaged(path, $"format version {version} is not supported");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10)) != 0)
        {
            throw Damaged(path, "unknown header flags are set");
        }

        var tocLength = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
        // The subtraction cannot go negative because a file shorter than the header was refused
        // above. Passing both tests also keeps the data length computed below at zero or more.
        if (tocLength > MaxTocBytes || tocLength > length - HeaderSize)
        {
            throw Damaged(path, "the table of contents does not fit the file");
        }

        var toc = new byte[tocLength];
        ReadExactly(file, toc, HeaderSize, path);
        // Compared before parsing; the entry digests sit inside the table, so this one digest
        // covers them too.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(toc), header.AsSpan(16, 32)))
        {
            throw Damaged(path, "the table of contents does not match its digest");
        }

        var dataStart = HeaderSize + (long)tocLength;
        // The bytes left after the table bound every blob: a 1,000-byte file with a 200-byte table
        // has its data start at 248 and 752 bytes of data.
        var reader = new TocReader(toc, path, length - dataStart);
        var name = reader.Name();
        var assets = reader.Entries(allowSubObjects: true);
        var scenes = reader.Entries(allowSubObjects: false);
        if (!reader.AtEnd)
        {
            throw Damaged(path, "the table of contents has trailing bytes");
        }

        RefuseDuplicates(assets, path, "asset");
        RefuseDuplicates(scenes, path, "scene");
        return new BundleContents(name, dataStart, assets, scenes);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write the throw themselves and
    /// the compiler sees the path end there.
    /// </summary>
    public static InvalidDataException Damaged(string path, string why) => new($"Bundle '{path}' is damaged: {why}.");

    private static void RefuseDuplicates(IReadOnlyList<BundleEntry> entries, string path, string kind)
    {
        // Ignores case as BundleWriter's own name sets do, so "Hero" and "hero" clash. Assets and
        // scenes are passed in separately and may share a name.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            if (!seen.Add(entry.Name))
            {
                throw Damaged(path, $"the {kind} '{entry.Name}' appears twice");
            }
        }
    }

    /// <summary>Reads an entry's bytes (its range was checked when the contents were read) and checks them against the digest.</summary>
    public static byte[] ReadEntry(SafeFileHandle file, BundleContents contents, BundleEntry entry, string path)
    {
        // Blob capped the length at MaxEntryBytes, so it fits an array. The entry must come from
        // these same contents, as its offset means nothing against another table.
        var bytes = new byte[entry.Length];
        ReadExactly(file, bytes, contents.DataStart + entry.Offset, path);
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(bytes), entry.Sha256))
        {
            throw Damaged(path, $"the bytes of '{entry.Name}' do not match their digest");
        }

        return bytes;
    }

    public static void ReadExactly(SafeFileHandle file, byte[] buffer, long offset, string path)
    {
        // One read may return fewer bytes than asked for, so the loop moves buffer and file
        // position on together until the buffer is full. An empty buffer reads nothing.
        var done = 0;
        while (done < buffer.Length)
        {
            var read = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (read == 0)
            {
                throw Damaged(path, "the file ended early");
            }

            done += read;
        }
    }

    /// <summary>Walks the table of contents; each read checks that its bytes are there.</summary>
    private sealed class TocReader(byte[] toc, string path, long dataLength)
    {
        private int _position;

        public bool AtEnd => _position == toc.Length;

        public string Name()
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            if (length == 0 || length > MaxNameBytes)
            {
                throw Damaged(path, "a name is empty or too long");
            }

            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged(path, "a name is not valid UTF-8");
            }
        }

        public List<BundleEntry> Entries(bool allowSubObjects)
        {
            var count = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            if (count > MaxEntries)
            {
                throw Damaged(path, $"it claims {count} entries");
            }

            // The claimed count reserves no more than the remaining bytes could justify: 60,000
            // claimed with 40 bytes left reserves 11 slots. Real entries take far more than 4
            // bytes, so the list need not grow.
            var entries = new List<BundleEntry>((int)Math.Min(count, (toc.Length - _position) / 4 + 1));
            for (var i = 0; i < count; i++)
            {
                var name = Name();
                var tag = allowSubObjects ? Name() : SceneTypeTag;
                var (offset, length, digest) = Blob(name);
                var subObjects = new List<BundleEntry>();
                if (allowSubObjects)
                {
                    // Present for assets even when zero; scenes have no such field, so reading it
                    // there would shift all that follows.
                    var subCount = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                    if (subCount > MaxSubObjects)
                    {
                        throw Damaged(path, $"asset '{name}' claims {subCount} sub-objects");
                    }

                    for (var s = 0; s < subCount; s++)
                    {
                        var subName = Name();
                        var subTag = Name();
                        var (subOffset, subLength, subDigest) = Blob(subName);
                        subObjects.Add(new BundleEntry(subName, subTag, subOffset, subLength, subDigest, []));
                    }
                }

                entries.Add(new BundleEntry(name, tag, offset, length, digest, subObjects));
            }

            return entries;
        }

        private (long Offset, long Length, byte[] Digest) Blob(string name)
        {
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
            var length = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
            var digest = Take(32).ToArray();
            // Compared unsigned, so huge values are refused before the casts to long. The offset
            // is tested before it is subtracted, which keeps the subtraction from wrapping: with
            // 100 data bytes, offset 90 takes length 10 but not 11.
            if (length > (ulong)MaxEntryBytes || offset > (ulong)dataLength || length > (ulong)dataLength - offset)
            {
                throw Damaged(path, $"the bytes of '{name}' lie outside the file");
            }

            return ((long)offset, (long)length, digest);
        }

        /// <summary>
        /// The one place that moves the cursor. Comparing with what remains, rather than adding to
        /// the position, cannot overflow.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > toc.Length - _position)
            {
                throw Damaged(path, "the table of contents is truncated");
            }

            var span = toc.AsSpan(_position, count);
            _position += count;
            return span;
        }
    }
}
