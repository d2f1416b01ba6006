/*
 * Pins how HotBoundedFileWriter turns disk failures into state. Write passes a given number of
 * bytes to the stream and returns false on a failure it keeps in WriteError; Flush returns
 * nothing, so the caller has to read WriteError after it. Once a failure is kept, later writes do
 * not reach the stream and the first failure stays. FailingStream supplies the failures and counts
 * the calls.
 */
using Zavo.Shell.Transfer;

namespace Zavo.Shell.Tests.Transfer;

public sealed class HotBoundedFileWriterTests
{
    [Fact]
    public void KeepsTheFirstWriteFailureAndDoesNothingMore()
    {
        var stream = new FailingStream { WriteFailure = new IOException("No space left on device") };
        var writer = new HotBoundedFileWriter(stream);

        Assert.False(writer.Write([1, 2, 3], 3));
        // Both new failures have their own message, so a later one that replaced the first would
        // be seen in WriteError.
        stream.WriteFailure = new IOException("second");
        stream.FlushFailure = new IOException("flush");
        Assert.False(writer.Write([4], 1));
        writer.Flush();

        Assert.Equal("No space left on device", writer.WriteError!.Message);
        Assert.Equal((1, 0), (stream.Writes, stream.Flushes));
        Assert.Equal("Disk full / dosya yazılamadı: No space left on device", HotBoundedFileWriter.FailureText(writer.WriteError));
    }

    [Fact]
    public void KeepsAFlushOrAccessFailureAndPassesAnyOtherFailureOn()
    {
        var flushing = new HotBoundedFileWriter(new FailingStream { FlushFailure = new UnauthorizedAccessException("denied") });
        // ArgumentException is neither an I/O nor an access failure, so it goes on to the caller
        // and WriteError stays null.
        var misused = new HotBoundedFileWriter(new FailingStream { WriteFailure = new ArgumentException("bad length") });

        Assert.True(flushing.Write([1], 1));
        flushing.Flush();

        Assert.IsType<UnauthorizedAccessException>(flushing.WriteError);
        Assert.Throws<ArgumentException>(() => misused.Write([1], 1));
        Assert.Null(misused.WriteError);
    }

    [Fact]
    public void WritesExactlyTheGivenLengthAndNamesAMissingStream()
    {
        using var memory = new MemoryStream();
        var writer = new HotBoundedFileWriter(memory);

        // The second argument is the length: only two of the four bytes are written, as a caller
        // with a partly filled buffer needs.
        Assert.True(writer.Write([1, 2, 3, 4], 2));
        writer.Flush();

        Assert.Equal([1, 2], memory.ToArray());
        Assert.Null(writer.WriteError);
        Assert.Equal("stream", Assert.Throws<ArgumentNullException>(() => new HotBoundedFileWriter(null!)).ParamName);
        // With no failure at hand the text still ends in a reason, a fixed one.
        Assert.Equal("Disk full / dosya yazılamadı: bilinmeyen yazma hatası", HotBoundedFileWriter.FailureText(null));
    }

    // A disk that fails on demand; the real full disk is exercised against a small tmpfs in the integration tests.
    private sealed class FailingStream : Stream
    {
        public Exception? WriteFailure { get; set; }

        public Exception? FlushFailure { get; set; }

        public int Writes { get; private set; }

        public int Flushes { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Counted before the throw, so a failed attempt counts as a write.
            Writes++;
            if (WriteFailure != null)
            {
                throw WriteFailure;
            }
        }

        public override void Flush()
        {
            if (FlushFailure != null)
            {
                throw FlushFailure;
            }

            // Counted after the check, so only a flush that succeeds adds to it.
            Flushes++;
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
