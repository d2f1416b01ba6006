/*
 * Downloads a large file over HTTPS and checks that the server packs it into full-size TLS
 * records. WireCopy sits beneath the encryption and keeps the raw bytes received;
 * ApplicationRecordLengths then walks the record headers in that copy. This works without
 * decrypting, because the headers are readable, but the copy must start at the first byte of the
 * connection.
 */
namespace Zavo.ReleaseServer.Tests.Transport;

/// <summary>What a large file looks like on the wire: records of full size, not one per small server buffer.</summary>
public sealed class TlsRecordTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The TLS content type for application data, found in the first byte of a record.
    /// </summary>
    private const byte ApplicationData = 23;
    private const int RecordHeaderBytes = 5;
    /// <summary>
    /// The most plaintext TLS allows in one record, 16384 bytes.
    /// </summary>
    private const int MaxRecordPlaintextBytes = 16 * 1024;

    [Fact]
    public async Task SendsALargeFileInFullSizeTlsRecords()
    {
        WireCopy? wire = null;

        var response = await RawHttps.SendAsync(
            server.Host.BaseUri, "GET", "/android/Hot/Managed/A%20B.dll", wire: network => wire = new WireCopy(network));

        Assert.Equal(200, response.Status);
        Assert.Equal(ServerFixture.AssemblyBytes, response.Body);
        // The copy stays readable after the connection closed it.
        var lengths = ApplicationRecordLengths(wire!.Received.ToArray());
        // The length in the header covers the encrypted data, which is longer than the plaintext.
        // A full TLS 1.3 record with a 16-byte tag and its type byte is 16384 + 17 = 16401, while
        // one from a 4 KB buffer stays far below the limit.
        var full = lengths.Count(length => length > MaxRecordPlaintextBytes);
        // Whole records the file fills, less one as leeway, since response headers and write
        // boundaries can shift where records begin. A file of 100000 bytes would give 6 - 1 = 5.
        var expected = (ServerFixture.AssemblyBytes.Length / MaxRecordPlaintextBytes) - 1;
        Assert.True(full >= expected, $"Only {full} of {lengths.Count} records were full size ({string.Join(", ", lengths)}); expected at least {expected}.");
    }

    // Every record header is in the clear: a type, a version and the length of what follows.
    private static List<int> ApplicationRecordLengths(byte[] received)
    {
        var lengths = new List<int>();
        // Stops when fewer than five bytes are left, so a header cut off at the end is not read.
        for (var at = 0; at + RecordHeaderBytes <= received.Length;)
        {
            // The length is big-endian: bytes 0x40 and 0x11 give 16401.
            var length = (received[at + 3] << 8) | received[at + 4];
            // TLS 1.3 also sends encrypted handshake messages under this type, so short records
            // can be in the list; they don't matter to a count of full ones.
            if (received[at] == ApplicationData)
            {
                lengths.Add(length);
            }

            // Skips records of other types as well, or the next header would be read from the
            // wrong place.
            at += RecordHeaderBytes + length;
        }

        return lengths;
    }

    /// <summary>Passes a connection through and keeps a copy of everything read from it.</summary>
    private sealed class WireCopy(Stream inner) : Stream
    {
        public MemoryStream Received { get; } = new();

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The inner read runs first, as an argument, so the span covers just the bytes that
        /// arrived.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Keep(buffer.AsSpan(offset, inner.Read(buffer, offset, count)));

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var read = await inner.ReadAsync(buffer, cancellationToken);
            return Keep(buffer.Span[..read]);
        }

        /// <summary>
        /// Goes through the overload above, so the bytes are kept once whichever one the caller
        /// uses.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Writes pass through uncopied; mixing in the client's records would spoil the walk over
        /// the server's.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                Received.Dispose();
            }

            base.Dispose(disposing);
        }

        /// <summary>
        /// Returns the length so that the read methods can hand it straight back; at the end of the
        /// stream it is 0 and nothing is added.
        /// </summary>
        private int Keep(ReadOnlySpan<byte> read)
        {
            Received.Write(read);
            return read.Length;
        }
    }
}
