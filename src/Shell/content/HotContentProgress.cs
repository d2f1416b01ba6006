using System.Globalization;

namespace Zavo.Shell.Content;

/// <summary>One progress report of the content downloader, with the fraction and text the panel shows.</summary>
public sealed class HotContentProgress
{
    private const long Megabyte = 1048576;
    private const long OneDecimalBelowBytes = 10 * Megabyte;

    // A report that is not complete never shows a full bar.
    private const float MaxIncompleteFraction = 0.999999f;

    public HotContentProgress(
        HotContentProgressPhase phase,
        int fileIndex,
        int filesTotal,
        long bytesDone,
        long bytesTotal,
        string? currentFile)
        : this(phase, fileIndex, filesTotal, bytesDone, bytesTotal, currentFile, 0)
    {
    }

    /// <summary>A report that also tells the bytes that came over the network so far.</summary>
    public HotContentProgress(
        HotContentProgressPhase phase,
        int fileIndex,
        int filesTotal,
        long bytesDone,
        long bytesTotal,
        string? currentFile,
        long bytesTransferred)
    {
        BytesTransferred = Math.Max(0, bytesTransferred);
        Phase = phase;
        FilesTotal = Math.Max(0, filesTotal);
        FileIndex = Math.Clamp(fileIndex, 0, FilesTotal);
        BytesTotal = Math.Max(0, bytesTotal);
        BytesDone = Math.Clamp(bytesDone, 0, BytesTotal);
        CurrentFile = currentFile ?? string.Empty;
    }

    public HotContentProgressPhase Phase { get; }

    public int FilesTotal { get; }

    /// <summary>1-based index of the file being worked on; equals <see cref="FilesTotal"/> once completed.</summary>
    public int FileIndex { get; }

    public long BytesTotal { get; }

    public long BytesDone { get; }

    public string CurrentFile { get; }

    /// <summary>
    /// Bytes received from the server in this download so far: less than the files' size when files come from the
    /// cache, as deltas or compressed, or resume; more when a damaged copy had to be fetched again whole.
    /// </summary>
    public long BytesTransferred { get; }

    public bool Completed => Phase == HotContentProgressPhase.Completed;

    public float Fraction
    {
        get
        {
            if (Completed)
            {
                return 1f;
            }

            if (BytesTotal <= 0)
            {
                return 0f;
            }

            return Math.Min(MaxIncompleteFraction, (float)((double)BytesDone / BytesTotal));
        }
    }

    // Single-precision product on purpose: 42 of 100 bytes must read 42, which a double product of
    // the narrowed fraction (41.99999...) would floor to 41.
    public int Percent => Completed ? 100 : Math.Min(99, (int)MathF.Floor(Fraction * 100f));

    public string DisplayText
    {
        get
        {
            if (Completed)
            {
                return "Güncelleme hazır";
            }

            var label = Phase switch
            {
                HotContentProgressPhase.Downloading => "İndiriliyor",
                HotContentProgressPhase.CopyingCache => "Hazırlanıyor",
                _ => "Doğrulanıyor",
            };
            return label + " · %" + Percent.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Megabytes for a progress line: one decimal for releases under 10 MiB, whole numbers above.</summary>
    public static string MegabyteText(long bytes, long total)
    {
        var megabytes = Math.Max(0, bytes) / (double)Megabyte;
        return total < OneDecimalBelowBytes
            ? megabytes.ToString("0.0", CultureInfo.InvariantCulture)
            : Math.Floor(megabytes).ToString("0", CultureInfo.InvariantCulture);
    }
}
