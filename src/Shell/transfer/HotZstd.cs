using System.IO.MemoryMappedFiles;
using Zavo.Shell.Platform;
using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Zavo.Shell.Transfer;

/// <summary>
/// zstd frames of whole files, optionally against a reference file (the old copy of a file, so the frame holds
/// only what changed). Files are mapped, not read into memory; decompression writes straight into the mapped
/// output, whose size is the caller's limit, so a frame can never produce more than that.
/// </summary>
public static unsafe class HotZstd
{
    /// <summary>Failure text of a frame that is damaged, needs another reference or expands past the limit.</summary>
    public const string FrameFailure = "zstd çerçevesi çözülemedi: ";

    /// <summary>Largest window a frame may ask for (2 GiB): more than any signed file size allows.</summary>
    private const int MaxWindowLog = 31;

    // The decoder option that writes into one caller-owned output buffer instead of its own window copy.
    private const ZSTD_dParameter StableOutBuffer = ZSTD_dParameter.ZSTD_d_experimentalParam2;

    private const int InputSliceBytes = 4 << 20;

    /// <summary>
    /// Compresses <paramref name="input"/> into a new file <paramref name="output"/>; with <paramref name="reference"/>
    /// the frame is a delta that only decompresses against that same file.
    /// </summary>
    public static void Compress(string input, string output, string? reference, int level)
    {
        // Only a delta needs the old file whole (its window reaches back over all of it); the new file is read in
        // slices, so compressing a large file takes a few MiB of memory, not the file's size.
        using var source = new FileStream(input, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var prefix = reference is null ? null : MappedFile.Open(reference);
        var context = ZSTD_createCCtx();
        if (context == null)
        {
            throw new InsufficientMemoryException("zstd compression context.");
        }

        try
        {
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            if (prefix is not null)
            {
                // The window must reach back over the whole old file, as the command line's patch-from mode does.
                Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(Math.Max(prefix.Length, source.Length))));
                Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            }

            Check(ZSTD_CCtx_setPledgedSrcSize(context, (ulong)source.Length));
            if (prefix is { Length: > 0 })
            {
                Check(ZSTD_CCtx_refPrefix(context, prefix.Pointer, (nuint)prefix.Length));
            }

            using var stream = new FileStream(output, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            var buffer = new byte[1 << 20];
            var slice = new byte[InputSliceBytes];
            var remaining = source.Length;
            fixed (byte* outBytes = buffer)
            fixed (byte* inBytes = slice)
            {
                while (true)
                {
                    var read = remaining > 0 ? source.ReadAtLeast(slice, (int)Math.Min(slice.Length, remaining), throwOnEndOfStream: true) : 0;
                    remaining -= read;
                    var directive = remaining > 0 ? ZSTD_EndDirective.ZSTD_e_continue : ZSTD_EndDirective.ZSTD_e_end;
                    var inBuffer = new ZSTD_inBuffer_s { src = inBytes, size = (nuint)read, pos = 0 };
                    nuint left;
                    do
                    {
                        var outBuffer = new ZSTD_outBuffer_s { dst = outBytes, size = (nuint)buffer.Length, pos = 0 };
                        left = Check(ZSTD_compressStream2(context, &outBuffer, &inBuffer, directive));
                        stream.Write(buffer, 0, (int)outBuffer.pos);
                    }
                    while (directive == ZSTD_EndDirective.ZSTD_e_end ? left != 0 : inBuffer.pos < inBuffer.size);

                    if (directive == ZSTD_EndDirective.ZSTD_e_end)
                    {
                        break;
                    }
                }
            }

            stream.Flush(flushToDisk: true);
        }
        finally
        {
            ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// Decompresses the frame in <paramref name="input"/> into a new file <paramref name="output"/> of exactly
    /// <paramref name="size"/> bytes, against <paramref name="reference"/> when the frame is a delta. A damaged
    /// frame, a wrong reference, or a frame producing more or fewer bytes is an integrity failure, and the output
    /// is removed. <paramref name="cancel"/> is looked at between slices of input.
    /// </summary>
    public static void Decompress(string input, string output, string? reference, long size, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        var finished = false;
        try
        {
            using (var frame = MappedFile.Open(input))
            using (var prefix = reference is null ? null : MappedFile.Open(reference))
            using (var target = MappedFile.Create(output, size))
            {
                DecompressInto(frame, prefix, target, cancel);
                target.Flush();
            }

            finished = true;
        }
        finally
        {
            if (!finished)
            {
                File.Delete(output);
            }
        }
    }

    private static void DecompressInto(MappedFile frame, MappedFile? prefix, MappedFile target, CancellationToken cancel)
    {
        var context = ZSTD_createDCtx();
        if (context == null)
        {
            throw new InsufficientMemoryException("zstd decompression context.");
        }

        try
        {
            Check(ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog));
            Check(ZSTD_DCtx_setParameter(context, StableOutBuffer, 1));
            if (prefix is { Length: > 0 })
            {
                Check(ZSTD_DCtx_refPrefix(context, prefix.Pointer, (nuint)prefix.Length));
            }

            // An empty output has no mapping; one byte of scratch space makes any produced byte overflow it.
            byte spare;
            var outBuffer = new ZSTD_outBuffer_s { dst = target.Length > 0 ? target.Pointer : &spare, size = (nuint)target.Length, pos = 0 };
            long offset = 0;
            nuint left = 1;
            while (offset < frame.Length)
            {
                cancel.ThrowIfCancellationRequested();
                var slice = (nuint)Math.Min(InputSliceBytes, frame.Length - offset);
                var inBuffer = new ZSTD_inBuffer_s { src = frame.Pointer + offset, size = slice, pos = 0 };
                while (inBuffer.pos < inBuffer.size)
                {
                    var before = inBuffer.pos;
                    var produced = outBuffer.pos;
                    left = Check(ZSTD_decompressStream(context, &outBuffer, &inBuffer));
                    if (left == 0 || (inBuffer.pos == before && outBuffer.pos == produced))
                    {
                        break;
                    }
                }

                if (left == 0)
                {
                    offset += (long)inBuffer.pos;
                    break;
                }

                if (outBuffer.pos == outBuffer.size && inBuffer.pos < inBuffer.size)
                {
                    throw new InvalidDataException(FrameFailure + "çıktı imzalı boyutu aşıyor.");
                }

                offset += (long)slice;
            }

            if (left != 0 || offset != frame.Length || (long)outBuffer.pos != target.Length)
            {
                throw new InvalidDataException(FrameFailure + "çerçeve eksik, fazla veya boyutu yanlış.");
            }
        }
        finally
        {
            ZSTD_freeDCtx(context);
        }
    }

    /// <summary>The smallest window log whose window covers <paramref name="bytes"/>, within zstd's range.</summary>
    private static int WindowLogFor(long bytes)
    {
        var log = 10;
        while (log < MaxWindowLog && (1L << log) < bytes)
        {
            log++;
        }

        return log;
    }

    private static nuint Check(nuint code)
    {
        if (ZSTD_isError(code))
        {
            throw new InvalidDataException(FrameFailure + ZSTD_getErrorName(code));
        }

        return code;
    }

    /// <summary>A file mapped into memory as one span of bytes; an empty file has no mapping and no pointer.</summary>
    private sealed class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile? _map;
        private readonly MemoryMappedViewAccessor? _view;
        private readonly bool _writable;

        private MappedFile(FileStream stream, long length, bool writable)
        {
            Length = length;
            _writable = writable;
            if (length == 0)
            {
                stream.Dispose();
                return;
            }

            var access = writable ? MemoryMappedFileAccess.ReadWrite : MemoryMappedFileAccess.Read;
            _map = MemoryMappedFile.CreateFromFile(stream, null, length, access, HandleInheritability.None, leaveOpen: false);
            _view = _map.CreateViewAccessor(0, length, access);
            byte* pointer = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            Pointer = pointer + _view.PointerOffset;
        }

        public long Length { get; }

        public byte* Pointer { get; }

        public static MappedFile Open(string path)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            return new MappedFile(stream, stream.Length, writable: false);
        }

        public static MappedFile Create(string path, long length)
        {
            var stream = HotPrivateFiles.Open(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1);
            stream.SetLength(length);
            return new MappedFile(stream, length, writable: true);
        }

        public void Flush()
        {
            if (_writable)
            {
                _view?.Flush();
            }
        }

        public void Dispose()
        {
            if (_view is not null)
            {
                _view.SafeMemoryMappedViewHandle.ReleasePointer();
                _view.Dispose();
            }

            _map?.Dispose();
        }
    }
}
