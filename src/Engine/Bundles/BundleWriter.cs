/*
 * Collects named assets and scenes, then writes them as one file that BundleFormat can read back.
 * The Add methods check names and counts and keep the bytes, or a BundleFileSource standing for
 * them, in the order added. Write builds the whole table of contents in memory first, giving each
 * blob its offset as it goes, because the header needs the table's length and digest. It then
 * emits header, table and blobs in one forward pass, so the output need not be seekable. WriteFile
 * wraps this in a temporary file, so a failed write does not replace an existing bundle.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Bundles;

/// <summary>Builds a bundle file (layout in FORMAT.md) from assets, their sub-objects and scenes.</summary>
public sealed class BundleWriter
{
    // An asset's bytes are held (byte[]) or read from a file when the bundle is written (BundleFileSource).
    private readonly List<(string Name, string Tag, object Bytes, IReadOnlyList<SubObjectData> Subs)> _assets = [];
    /// <summary>
    /// Scenes are serialized when added, so later changes to the SceneData do not reach the bundle.
    /// </summary>
    private readonly List<(string Path, byte[] Bytes)> _scenes = [];
    /// <summary>
    /// Kept apart from the scene paths, so an asset and a scene may share a name. Case is ignored
    /// because the reader refuses names that differ only in case.
    /// </summary>
    private readonly HashSet<string> _assetNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _scenePaths = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="name">The name the bundle reports when open (the content-relative path, by convention).</param>
    public BundleWriter(string name)
    {
        CheckName(name, nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Adds an asset of type <paramref name="typeTag"/> with its sub-objects.</summary>
    /// <exception cref="ArgumentException">A name is empty, too long or (ignoring case) already used.</exception>
    public BundleWriter AddAsset(string name, string typeTag, byte[] bytes, params IReadOnlyList<SubObjectData> subObjects)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Add(name, typeTag, bytes, subObjects);
    }

    /// <summary>Adds an asset whose bytes are copied from <paramref name="source"/> when the bundle is written.</summary>
    /// <exception cref="ArgumentException">A name is empty, too long or (ignoring case) already used.</exception>
    public BundleWriter AddAsset(string name, string typeTag, BundleFileSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Add(name, typeTag, source, []);
    }

    /// <summary>
    /// Takes either a byte[] or a BundleFileSource as bytes; WriteBlob and Write tell the two apart
    /// by type and cast whatever is not a source to byte[].
    /// </summary>
    private BundleWriter Add(string name, string typeTag, object bytes, IReadOnlyList<SubObjectData> subObjects)
    {
        CheckName(name, nameof(name));
        CheckName(typeTag, nameof(typeTag));
        ArgumentNullException.ThrowIfNull(subObjects);
        if (subObjects.Count > BundleFormat.MaxSubObjects)
        {
            throw new ArgumentException($"An asset holds at most {BundleFormat.MaxSubObjects} sub-objects.", nameof(subObjects));
        }

        foreach (var sub in subObjects)
        {
            CheckName(sub.Name, nameof(subObjects));
            CheckName(sub.TypeTag, nameof(subObjects));
            ArgumentNullException.ThrowIfNull(sub.Bytes, nameof(subObjects));
        }

        // Reserved after all other checks, so a refused asset does not use up its name.
        if (!_assetNames.Add(name))
        {
            throw new ArgumentException($"The bundle already holds an asset named '{name}'.", nameof(name));
        }

        // The list of sub-objects is copied, but the byte arrays are not: the caller must leave
        // them unchanged until the bundle is written.
        _assets.Add((name, typeTag, bytes, [.. subObjects]));
        return this;
    }

    /// <summary>Adds a text asset, stored as UTF-8.</summary>
    public BundleWriter AddText(string name, string text) => AddAsset(name, AssetDecoders.TextType, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds an object template.</summary>
    public BundleWriter AddTemplate(string name, ObjectData template) =>
        AddAsset(name, AssetDecoders.TemplateType, SceneJson.Write(template));

    /// <summary>Adds a scene under <paramref name="path"/>; its name is the path's file name without extension.</summary>
    public BundleWriter AddScene(string path, SceneData scene)
    {
        CheckName(path, nameof(path));
        ArgumentNullException.ThrowIfNull(scene);
        if (!_scenePaths.Add(path))
        {
            throw new ArgumentException($"The bundle already holds a scene at '{path}'.", nameof(path));
        }

        _scenes.Add((path, scene.ToJson()));
        return this;
    }

    /// <summary>Writes the bundle to <paramref name="output"/>.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Checked before the counts are written, as the reader refuses a larger count.
        if (_assets.Count > BundleFormat.MaxEntries || _scenes.Count > BundleFormat.MaxEntries)
        {
            throw new InvalidOperationException($"A bundle holds at most {BundleFormat.MaxEntries} assets and as many scenes.");
        }

        // Holds the blobs in the order WriteBlob gave out their offsets. The loop at the end must
        // write them in that same order, with nothing between them, or the offsets in the table
        // point at the wrong bytes.
        var blobs = new List<object>();
        long dataLength = 0;
        using var toc = new MemoryStream();
        WriteName(toc, Name);
        WriteUInt32(toc, (uint)_assets.Count);
        foreach (var (name, tag, bytes, subs) in _assets)
        {
            WriteName(toc, name);
            WriteName(toc, tag);
            WriteBlob(toc, bytes, blobs, ref dataLength);
            // The cast loses nothing, since Add limits the count to MaxSubObjects. The count is
            // written even when it is zero, because the reader expects it after each asset's blob.
            WriteUInt16(toc, (ushort)subs.Count);
            foreach (var sub in subs)
            {
                WriteName(toc, sub.Name);
                WriteName(toc, sub.TypeTag);
                WriteBlob(toc, sub.Bytes, blobs, ref dataLength);
            }
        }

        WriteUInt32(toc, (uint)_scenes.Count);
        foreach (var (path, bytes) in _scenes)
        {
            WriteName(toc, path);
            WriteBlob(toc, bytes, blobs, ref dataLength);
        }

        // Nothing has reached the output yet, so a limit broken up to here leaves the stream
        // untouched.
        if (toc.Length > BundleFormat.MaxTocBytes)
        {
            throw new InvalidOperationException($"The table of contents exceeds {BundleFormat.MaxTocBytes} bytes.");
        }

        var tocBytes = toc.ToArray();
        var header = new byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        // Bytes 10 and 11, the flags, stay zero from the array's allocation; the reader refuses
        // other values.
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)tocBytes.Length);
        SHA256.HashData(tocBytes, header.AsSpan(16, 32));
        output.Write(header);
        output.Write(tocBytes);
        foreach (var blob in blobs)
        {
            if (blob is BundleFileSource source)
            {
                // Throws when the file's length has changed since it was hashed. By then the
                // header and table are already out, so the stream is left with an incomplete
                // bundle.
                source.CopyTo(output);
            }
            else
            {
                output.Write((byte[])blob);
            }
        }
    }

    /// <summary>Writes the bundle to a temporary file beside <paramref name="path"/>, flushes it and moves it into place.</summary>
    public void WriteFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Lying in the same directory lets the move be a rename rather than a copy, and the GUID
        // keeps two writers of one path from sharing a temporary file.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Write(stream);
                // Forces the bytes to disk before the move, so the final name is not given to data
                // still in the system's cache. The stream is closed before the move as well, since
                // it shares the file with no one.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone and this does nothing; after a
            // failure it removes the partial file.
            File.Delete(temp);
        }
    }

    private static void CheckName(string name, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, parameter);
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
        {
            // The slice cannot run past the end: a char takes at most 3 UTF-8 bytes, so a name
            // over 1,024 bytes has at least 342 chars.
            throw new ArgumentException($"'{name[..32]}...' is longer than {BundleFormat.MaxNameBytes} UTF-8 bytes.", parameter);
        }
    }

    /// <summary>
    /// Writes 48 bytes: offset, length and digest, in the order TocReader.Blob reads them.
    /// dataLength is the running total and so the next offset: blobs of 10, 0 and 5 bytes get
    /// offsets 0, 10 and 10 and leave it at 15.
    /// </summary>
    private static void WriteBlob(MemoryStream toc, object bytes, List<object> blobs, ref long dataLength)
    {
        // A file source brings the length and digest from its earlier read, so the file is not
        // read again here; an array is hashed now.
        var (length, sha256) = bytes is BundleFileSource source
            ? (source.Length, source.Sha256.ToArray())
            : (((byte[])bytes).LongLength, SHA256.HashData((byte[])bytes));
        if (length > BundleFormat.MaxEntryBytes)
        {
            throw new InvalidOperationException($"An entry exceeds {BundleFormat.MaxEntryBytes} bytes.");
        }

        Span<byte> field = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(field, (ulong)dataLength);
        BinaryPrimitives.WriteUInt64LittleEndian(field[8..], (ulong)length);
        toc.Write(field);
        toc.Write(sha256);
        blobs.Add(bytes);
        dataLength += length;
    }

    /// <summary>
    /// The length prefix counts encoded bytes, not chars. Names passed CheckName when added, so it
    /// fits 16 bits.
    /// </summary>
    private static void WriteName(MemoryStream toc, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        WriteUInt16(toc, (ushort)bytes.Length);
        toc.Write(bytes);
    }

    private static void WriteUInt16(MemoryStream toc, ushort value)
    {
        Span<byte> field = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(field, value);
        toc.Write(field);
    }

    private static void WriteUInt32(MemoryStream toc, uint value)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(field, value);
        toc.Write(field);
    }
}
