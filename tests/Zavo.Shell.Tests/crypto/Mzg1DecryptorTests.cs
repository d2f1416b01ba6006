/*
 * Tests Mzg1Decryptor, which turns an encrypted container into a plaintext file in bounded steps.
 * Encrypt builds a container at Cipher, a test may damage it with FlipBit, and a decryptor is then
 * stepped until it finishes, fails or is abandoned. A container is the magic, a 16-byte IV, CBC
 * ciphertext and a 32-byte HMAC tag, under keys derived from the release key and path. The
 * recurring rule is that the output name appears only after full success, which AssertOnlyFiles
 * checks by listing the directory. Storage doubles inject flush failures and record the order of
 * calls.
 */
using System.Security.Cryptography;
using Zavo.Release.Crypto;
using Zavo.Shell.Crypto;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Tests.Crypto;

public sealed class Mzg1DecryptorTests : IDisposable
{
    /// <summary>
    /// The space matters: the path feeds key derivation as it stands, so its URL-escaped form must
    /// give different keys.
    /// </summary>
    private const string ReleasePath = "Hot/Managed/A B.dll";
    private const int Chunk = Mzg1Decryptor.BufferBytes;

    private readonly string _dir = Directory.CreateTempSubdirectory("zavo-mzg1-").FullName;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Cipher => Path.Combine(_dir, "file.enc");

    private string Plain => Path.Combine(_dir, "file");

    /// <summary>
    /// Sizes sit on either side of the AES block and of the decryptor's buffer, where padding and
    /// chunk handling change.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(Chunk - 1)]
    [InlineData(Chunk)]
    [InlineData(Chunk + 1)]
    [InlineData(10 * 1024 * 1024)]
    public void RoundTripsEverySizeThroughBoundedSteps(int size)
    {
        var plain = RandomNumberGenerator.GetBytes(size);
        var length = Encrypt(plain);
        Assert.Equal(new FileInfo(Cipher).Length, length);
        Assert.True(HotMzg1.IsWellFormedLength(length));
        // PKCS#7 adds 1 to 16 bytes: 15 bytes of plaintext grow by 53 in all, 16 bytes by 68.
        Assert.InRange(length - size, HotMzg1.MaxOverhead - HotMzg1.BlockLength, HotMzg1.MaxOverhead);

        // Every step but the last ends at a chunk boundary, so it must leave ciphertext for the next one.
        var cipherBytes = length - HotMzg1.HeaderLength - HotMzg1.TagLength;
        // Rounds up to whole chunks. A plaintext of exactly Chunk bytes needs two steps, because
        // padding pushes the ciphertext past the first chunk.
        var expectedSteps = Math.Max(1, (cipherBytes + Chunk - 1) / Chunk);
        var steps = 0;
        using (var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, size))
        {
            // A budget of 0 still handles one chunk, so each call makes progress and the loop
            // ends.
            while (!decryptor.Step(0))
            {
                steps++;
                // The tag comes last in the container, so until the final step the plaintext is
                // unverified and must not appear under its real name.
                Assert.False(File.Exists(Plain));
            }

            steps++;
            Assert.True(decryptor.Completed);
            Assert.Equal(size, decryptor.PlainBytes);
            // Stepping again after completion is harmless and just reports true.
            Assert.True(decryptor.Step(0));
        }

        Assert.Equal(expectedSteps, steps);
        Assert.Equal(plain, File.ReadAllBytes(Plain));
        AssertOnlyFiles("file.enc", "file");
    }

    [Fact]
    public void SpreadsTenMebibytesOverThreeFourMebibyteSteps()
    {
        Encrypt(RandomNumberGenerator.GetBytes(10 * 1024 * 1024));
        using var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, long.MaxValue);
        // 10 MiB at 4 MiB a step leaves about 2 MiB for the third call, which also verifies and
        // publishes the file.
        Assert.False(decryptor.Step(4 * 1024 * 1024));
        Assert.False(decryptor.Step(4 * 1024 * 1024));
        Assert.True(decryptor.Step(4 * 1024 * 1024));
    }

    [Fact]
    public void RefusesEveryBitFlipOfASmallContainerAndLeavesNoOutput()
    {
        var plain = RandomNumberGenerator.GetBytes(40);
        var length = (int)Encrypt(plain);
        var original = File.ReadAllBytes(Cipher);
        // Starts after the magic, which has its own refusal message. 40 bytes pad to 48, so the
        // container is 100 bytes and 768 flips are tried, through IV, ciphertext and tag.
        for (var bit = HotMzg1.Magic.Length * 8; bit < length * 8; bit++)
        {
            var tampered = (byte[])original.Clone();
            tampered[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(Cipher, tampered);
            AssertRefused("Yama dosyası bütünlük doğrulaması başarısız.");
        }
    }

    [Theory]
    [InlineData(Chunk + 1)]
    [InlineData(10 * 1024 * 1024)]
    public void RefusesSampledBitFlipsOfLargeContainers(int size)
    {
        var length = Encrypt(RandomNumberGenerator.GetBytes(size));
        // The first and last IV bytes (4 and 19), the start of the ciphertext, both sides of the
        // first chunk boundary (Chunk + 20 is the first byte of the second chunk), the middle, the
        // last ciphertext byte (length - 33) and both ends of the tag.
        long[] positions =
        [
            4, 19, 20, 21, Chunk - 1, Chunk + 20, length / 2, length - 33, length - 32, length - 1,
        ];
        foreach (var position in positions)
        {
            FlipBit(position, 1 << (int)(position % 8));
            AssertRefused("Yama dosyası bütünlük doğrulaması başarısız.");
            // The same XOR applied twice restores the byte, so each position is tested alone.
            FlipBit(position, 1 << (int)(position % 8));
        }

        // Restored, the same container still decrypts: the refusals were about the flips.
        using var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, size);
        Assert.True(decryptor.Step(long.MaxValue));
    }

    /// <summary>
    /// The tag is computed over IV and ciphertext only. A damaged magic is therefore reported as a
    /// file that is not in the encrypted format, not as an integrity failure.
    /// </summary>
    [Fact]
    public void MagicIsCheckedButNotCoveredByTheTag()
    {
        Encrypt(RandomNumberGenerator.GetBytes(40));
        FlipBit(0, 1);
        AssertRefused("Yama dosyası şifreli biçimde değil.");
    }

    /// <summary>
    /// Header and tag take 52 bytes and the ciphertext is at least one block of 16, so 68 and 84
    /// are valid sizes. 52 has no block, and 60, 69 and 83 have a partial one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(52)]
    [InlineData(60)]
    [InlineData(69)]
    [InlineData(83)]
    public void RefusesContainersWhoseSizeIsNotHeaderBlocksAndTag(int length)
    {
        var bytes = new byte[length];
        // Writes as much of the magic as fits, so that the size and not the magic is the reason
        // for refusal.
        HotMzg1.Magic[..Math.Min(length, 4)].CopyTo(bytes);
        File.WriteAllBytes(Cipher, bytes);
        AssertRefused("Yama dosyası biçimi geçersiz.");
    }

    [Fact]
    public void RefusesBadPaddingUnderAValidTagAndLeavesNoOutput()
    {
        // One block whose last byte is 0: never valid PKCS#7, but correctly tagged.
        HotMzg1.DeriveFileKeys(_key, ReleasePath, out var encKey, out var macKey);
        var iv = RandomNumberGenerator.GetBytes(16);
        using var aes = Aes.Create();
        aes.Key = encKey;
        var cipher = aes.EncryptCbc(new byte[16], iv, PaddingMode.None);
        byte[] macInput = [.. iv, .. cipher];
        // Tagging the bad block with the real MAC key gets it past the integrity check, so the
        // failure can only come from removing the padding.
        var tag = HMACSHA256.HashData(macKey, macInput);
        File.WriteAllBytes(Cipher, [.. HotMzg1.Magic, .. iv, .. cipher, .. tag]);

        var ex = AssertRefused("Yama dosyası çözülemedi.");
        Assert.IsAssignableFrom<CryptographicException>(ex.InnerException);
    }

    /// <summary>
    /// The path is part of the key derivation, so a wrong one shows up as a failed tag. No stored
    /// path is compared.
    /// </summary>
    [Theory]
    [InlineData("Hot/Managed/A%20B.dll")]
    [InlineData("Hot/Managed/B.dll")]
    [InlineData("")]
    public void RefusesAFileMovedToAnotherReleasePath(string otherPath)
    {
        Encrypt(RandomNumberGenerator.GetBytes(100));
        AssertRefused("Yama dosyası bütünlük doğrulaması başarısız.", otherPath);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(Chunk + 1)]
    public void AcceptsPlaintextOfExactlyTheLimitAndRefusesOneByteMore(int size)
    {
        var plain = RandomNumberGenerator.GetBytes(size);
        Encrypt(plain);
        using (var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, size))
        {
            Assert.True(decryptor.Step(long.MaxValue));
        }

        Assert.Equal(plain, File.ReadAllBytes(Plain));
        // An empty plaintext has no smaller limit to try.
        if (size > 0)
        {
            // The decryptor refuses an existing output, and AssertRefused expects the container to
            // be alone in the directory.
            File.Delete(Plain);
            AssertRefused("Yama dosyası boyut sınırını aştı.", maxPlain: size - 1);
        }
    }

    [Fact]
    public void RefusesAnExistingOutputAndKeepsIt()
    {
        Encrypt(RandomNumberGenerator.GetBytes(100));
        File.WriteAllText(Plain, "kept");
        // The refusal comes from the constructor, before any step, and the existing file must
        // survive with its content.
        Assert.ThrowsAny<IOException>(() => new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, 100));
        Assert.Equal("kept", File.ReadAllText(Plain));
        AssertOnlyFiles("file.enc", "file");
    }

    [Fact]
    public void RefusesAMissingContainerAsAnIoFailure()
    {
        Assert.Throws<FileNotFoundException>(() => new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, 100));
        AssertOnlyFiles();
    }

    [Fact]
    public void ReportsAWrongSizedKeyAsUndecryptable()
    {
        Encrypt(RandomNumberGenerator.GetBytes(100));
        var ex = Assert.Throws<InvalidDataException>(() => new Mzg1Decryptor(Cipher, Plain, new byte[31], ReleasePath, 100));
        Assert.Equal("Yama dosyası çözülemedi.", ex.Message);
        // ArgumentException appends the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith("Release anahtarı 32 bayt olmalı.", Assert.IsType<ArgumentException>(ex.InnerException).Message);
        AssertOnlyFiles("file.enc");
    }

    [Fact]
    public void RefusesStepsAfterAFailureAndAfterEarlyDisposal()
    {
        Encrypt(RandomNumberGenerator.GetBytes(3 * Chunk));
        // Byte 30 lies in the ciphertext; flipping it again below repairs the container for the
        // second half.
        FlipBit(30, 4);
        var failed = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, long.MaxValue);
        Assert.Throws<InvalidDataException>(() => failed.Step(long.MaxValue));
        Assert.Equal("Çözücü başarısız oldu.", Assert.Throws<InvalidOperationException>(() => failed.Step(0)).Message);
        failed.Dispose();

        FlipBit(30, 4);
        var abandoned = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, long.MaxValue);
        Assert.False(abandoned.Step(0));
        // PlainBytes counts output already produced although the tag has not been checked, so it
        // says nothing about validity.
        Assert.True(abandoned.PlainBytes > 0);
        abandoned.Dispose();
        Assert.Throws<InvalidOperationException>(() => abandoned.Step(0));
        AssertOnlyFiles("file.enc");
    }

    [Fact]
    public void AFailingFlushLeavesNoOutput()
    {
        Encrypt(RandomNumberGenerator.GetBytes(100));
        // 100 bytes fit in one chunk, so the single step reaches the final flush and meets the
        // injected error there.
        using var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, 100, new FullDisk());
        Assert.Equal("disk full", Assert.Throws<IOException>(() => decryptor.Step(0)).Message);
        Assert.False(decryptor.Completed);
        AssertOnlyFiles("file.enc");
    }

    /// <summary>How a decryption of a file large enough for the write-behind to start ranges ends.</summary>
    public enum Ending
    {
        Completed,
        BadTag,
        /// <summary>
        /// The limit is 6 MiB for a 10 MiB plaintext, so the refusal comes after output has already
        /// been written.
        /// </summary>
        OverLimitMidway,
        FlushFails,
        Abandoned,
    }

    [Theory]
    [InlineData(Ending.Completed)]
    [InlineData(Ending.BadTag)]
    [InlineData(Ending.OverLimitMidway)]
    [InlineData(Ending.FlushFails)]
    [InlineData(Ending.Abandoned)]
    public void TheWriteBehindStopsWithTheDecryptionBeforeItsFileIsClosed(Ending ending)
    {
        var size = 10 * 1024 * 1024;
        var plain = RandomNumberGenerator.GetBytes(size);
        var length = Encrypt(plain);
        if (ending == Ending.BadTag)
        {
            FlipBit(length - 1, 1);
        }

        var storage = new WatchedStorage(failFlush: ending == Ending.FlushFails);
        var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, ReleasePath, ending == Ending.OverLimitMidway ? 6 * 1024 * 1024 : size, storage);
        try
        {
            if (ending == Ending.Abandoned)
            {
                Assert.False(decryptor.Step(4 * 1024 * 1024));
            }
            else if (ending == Ending.Completed)
            {
                while (!decryptor.Step(4 * 1024 * 1024))
                {
                }

                // Done means the whole plaintext was reported, written and flushed, and the write-behind is over.
                Assert.Equal([$"flush {size} of {size}", "stopped, file open"], storage.Events);
                Assert.Equal(plain, File.ReadAllBytes(Plain));
            }
            else
            {
                var failure = Record.Exception(() =>
                {
                    while (!decryptor.Step(4 * 1024 * 1024))
                    {
                    }
                });
                Assert.IsType(ending == Ending.FlushFails ? typeof(IOException) : typeof(InvalidDataException), failure);
            }
        }
        finally
        {
            decryptor.Dispose();
        }

        Assert.Equal(ending == Ending.Completed, decryptor.Completed);
        if (ending == Ending.Completed)
        {
            AssertOnlyFiles("file.enc", "file");
        }
        else
        {
            // The failed flush is recorded too, because Watched notes it before throwing. In the
            // other endings no flush may happen, and the list also shows that the write-behind is
            // stopped exactly once.
            string[] events = ending == Ending.FlushFails ? [$"flush {size} of {size}", "stopped, file open"] : ["stopped, file open"];
            Assert.Equal(events, storage.Events);
            AssertOnlyFiles("file.enc");
        }
    }

    private long Encrypt(byte[] plain)
    {
        var source = Path.Combine(_dir, "source");
        File.WriteAllBytes(source, plain);
        var length = Mzg1FileEncryptor.Encrypt(source, Cipher, _key, ReleasePath);
        // The source is removed so that the container is the only file left for AssertOnlyFiles to
        // find.
        File.Delete(source);
        return length;
    }

    private void FlipBit(long position, int mask)
    {
        using var stream = new FileStream(Cipher, FileMode.Open, FileAccess.ReadWrite);
        stream.Position = position;
        var value = stream.ReadByte();
        // Reading moved the position on by one, so it is set back to overwrite the same byte.
        stream.Position = position;
        stream.WriteByte((byte)(value ^ mask));
    }

    private InvalidDataException AssertRefused(string message, string releasePath = ReleasePath, long maxPlain = long.MaxValue)
    {
        var ex = Assert.Throws<InvalidDataException>(() =>
        {
            // Construction and stepping share the lambda, so a refusal counts from either. The
            // using disposes the decryptor before the directory is listed, which gives it the
            // chance to remove partial output.
            using var decryptor = new Mzg1Decryptor(Cipher, Plain, _key, releasePath, maxPlain);
            decryptor.Step(long.MaxValue);
        });
        Assert.Equal(message, ex.Message);
        AssertOnlyFiles("file.enc");
        return ex;
    }

    /// <summary>
    /// Compares the whole directory, so a leftover temporary file fails the test as well. Both
    /// sides are sorted because enumeration order is not guaranteed.
    /// </summary>
    private void AssertOnlyFiles(params string[] names) =>
        Assert.Equal(
            names.Order(StringComparer.Ordinal),
            Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

    /// <summary>
    /// The machine's storage and write-behind, noting what the decryptor asked of the write-behind: each final flush
    /// with the bytes reported and on disk, and the stop with whether the file was still open.
    /// </summary>
    private sealed class WatchedStorage(bool failFlush) : IHotStorage
    {
        public List<string> Events { get; } = [];

        public bool FailFlush => failFlush;

        /// <summary>
        /// Real write-behind still runs underneath; the wrapper only watches it and can fail the
        /// flush.
        /// </summary>
        public IHotWriteBehind StartWriteBehind(FileStream stream) => new Watched(this, stream, LocalHotStorage.Instance.StartWriteBehind(stream));

        /// <summary>
        /// The final flush has to go through the write-behind's own FlushToDevice, so a direct call
        /// fails the test.
        /// </summary>
        public void FlushToDevice(FileStream stream) => throw new InvalidOperationException("flushed past the write-behind");

        public void FlushDirectory(string path) => throw new NotSupportedException();

        public long AvailableBytes(string path) => throw new NotSupportedException();

        public IDisposable OpenExclusiveLock(string path) => throw new NotSupportedException();

        public bool IsSymbolicLink(string path) => throw new NotSupportedException();

        private sealed class Watched(WatchedStorage storage, FileStream stream, IHotWriteBehind inner) : IHotWriteBehind
        {
            private long _reported;

            public void Written(long length)
            {
                // Reported lengths are running totals and may repeat but not shrink.
                Assert.True(length >= _reported);
                _reported = length;
                inner.Written(length);
            }

            public void FlushToDevice()
            {
                inner.FlushToDevice();
                // The length is read from disk, so bytes still held in the stream's buffer would
                // make the two numbers differ.
                storage.Events.Add($"flush {_reported} of {new FileInfo(stream.Name).Length}");
                if (storage.FailFlush)
                {
                    throw new IOException("disk full");
                }
            }

            public void Dispose()
            {
                // CanWrite turns false once a FileStream is closed, which reveals whether the file
                // was closed too early.
                storage.Events.Add(stream.CanWrite ? "stopped, file open" : "stopped, file closed");
                inner.Dispose();
            }
        }
    }

    /// <summary>
    /// Leaves StartWriteBehind to the interface's default, through which the final flush still
    /// reaches the FlushToDevice below.
    /// </summary>
    private sealed class FullDisk : IHotStorage
    {
        public void FlushToDevice(FileStream stream) => throw new IOException("disk full");

        public void FlushDirectory(string path) => throw new NotSupportedException();

        public long AvailableBytes(string path) => throw new NotSupportedException();

        public IDisposable OpenExclusiveLock(string path) => throw new NotSupportedException();

        public bool IsSymbolicLink(string path) => throw new NotSupportedException();
    }
}
