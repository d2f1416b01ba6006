namespace Zavo.Shell.Voice;

/// <summary>
/// A looping mono clip that a recording writes into: once full, writing starts again at sample 0.
/// Samples are floats from -1 to 1.
/// </summary>
/// <remarks>
/// The recording thread writes while the game reads; a read that overtakes the write position sees
/// the previous lap, as with any looping capture. The write position says how far the lap is.
/// </remarks>
public sealed class HotRecordingClip
{
    private readonly float[] _samples;

    /// <summary>Creates a silent clip of <paramref name="samples"/> samples.</summary>
    public HotRecordingClip(string name, int samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Name = name;
        Frequency = frequency;
        _samples = new float[samples];
    }

    /// <summary>The recording device's name.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in samples.</summary>
    public int Samples => _samples.Length;

    /// <summary>Copies samples from <paramref name="offset"/> on into <paramref name="destination"/>, wrapping at the end.</summary>
    public void GetData(Span<float> destination, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(offset, _samples.Length);
        var at = offset;
        while (!destination.IsEmpty)
        {
            var run = Math.Min(destination.Length, _samples.Length - at);
            _samples.AsSpan(at, run).CopyTo(destination);
            destination = destination[run..];
            at = 0;
        }
    }

    /// <summary>Writes 16-bit samples from <paramref name="position"/> on, wrapping; returns the position after them.</summary>
    internal int Write(int position, ReadOnlySpan<short> pcm)
    {
        var at = position;
        foreach (var sample in pcm)
        {
            _samples[at] = sample / 32768f;
            at = at + 1 == _samples.Length ? 0 : at + 1;
        }

        return at;
    }
}
