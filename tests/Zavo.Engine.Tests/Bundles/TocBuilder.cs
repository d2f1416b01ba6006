/*
 * Assembles a bundle file in memory: the field methods append to one table stream in call order
 * and return the builder for chaining, and Build puts a header before the table and the data after
 * it. Nothing is checked, so counts, ranges and names may contradict each other.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zavo.Engine.Tests.Bundles;

/// <summary>Writes bundle files field by field, so tests can build tables of contents the writer would never produce.</summary>
public sealed class TocBuilder
{
    private readonly MemoryStream _toc = new();

    public ushort Version { get; init; } = 1;

    public ushort Flags { get; init; }

    /// <summary>
    /// Changes just the length stated in the header; the table and its digest stay true. Null
    /// states the real length.
    /// </summary>
    public uint? TocLengthOverride { get; init; }

    public TocBuilder Name(string name) => RawName(Encoding.UTF8.GetBytes(name));

    /// <summary>
    /// The prefix counts bytes, not characters, and the bytes need not be valid UTF-8.
    /// </summary>
    public TocBuilder RawName(byte[] bytes) => U16((ushort)bytes.Length).Raw(bytes);

    public TocBuilder U16(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        _toc.Write(b);
        return this;
    }

    public TocBuilder U32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        _toc.Write(b);
        return this;
    }

    /// <summary>
    /// The offset counts from the start of the data, not of the file. The digest is taken over
    /// digestOf whatever the range says, so a range can be wrong while the digest is right.
    /// </summary>
    public TocBuilder Blob(ulong offset, ulong length, byte[] digestOf)
    {
        Span<byte> b = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(b, offset);
        BinaryPrimitives.WriteUInt64LittleEndian(b[8..], length);
        _toc.Write(b);
        _toc.Write(SHA256.HashData(digestOf));
        return this;
    }

    public TocBuilder Raw(byte[] bytes)
    {
        _toc.Write(bytes);
        return this;
    }

    /// <summary>Header (with the table's true digest), table, then <paramref name="data"/>.</summary>
    public byte[] Build(byte[] data)
    {
        var toc = _toc.ToArray();
        // The header takes 48 bytes: magic 8, version 2, flags 2, table length 4 and SHA-256
        // digest 32.
        var file = new byte[48 + toc.Length + data.Length];
        "ZAVOBNDL"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(10), Flags);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), TocLengthOverride ?? (uint)toc.Length);
        SHA256.HashData(toc).CopyTo(file, 16);
        toc.CopyTo(file, 48);
        data.CopyTo(file, 48 + toc.Length);
        return file;
    }
}
