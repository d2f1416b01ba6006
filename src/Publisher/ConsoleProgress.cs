using System.Globalization;

namespace Zavo.Publisher;

/// <summary>
/// The publisher's progress: on a terminal one bar redrawn in place under the step lines (bytes done of the
/// step's total); otherwise plain lines, one when a step starts and one when it ends, so logs stay readable.
/// Bytes may be counted from several threads at once.
/// </summary>
public sealed class ConsoleProgress : IDisposable
{
    private const int BarWidth = 30;
    private const double MegaByte = 1024 * 1024;
    private static readonly TimeSpan RedrawInterval = TimeSpan.FromMilliseconds(100);

    private readonly TextWriter _output;
    private readonly bool _terminal;
    private readonly Lock _gate = new();
    private readonly Timer? _timer;
    private string? _step;
    private long _total;
    private long _done;
    private DateTime _started;
    private bool _barShown;

    /// <param name="output">Where lines and the bar go.</param>
    /// <param name="terminal">Whether <paramref name="output"/> is a terminal that takes a carriage return to redraw a line.</param>
    public ConsoleProgress(TextWriter output, bool terminal)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _terminal = terminal;
        _timer = terminal ? new Timer(_ => Redraw(), null, RedrawInterval, RedrawInterval) : null;
    }

    /// <summary>Writes one line above the bar.</summary>
    public void Line(string text)
    {
        lock (_gate)
        {
            ClearBar();
            _output.WriteLine(text);
            DrawBar();
        }
    }

    /// <summary>Starts a step over <paramref name="totalBytes"/> bytes, ending the one before.</summary>
    public void Begin(string step, long totalBytes)
    {
        End();
        lock (_gate)
        {
            _step = step;
            _total = Math.Max(1, totalBytes);
            _done = 0;
            _started = DateTime.UtcNow;
            if (!_terminal)
            {
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{step}: {totalBytes / MegaByte:0.0} MiB"));
            }

            DrawBar();
        }
    }

    /// <summary>Counts bytes of the running step as done.</summary>
    public void Add(long bytes) => Interlocked.Add(ref _done, bytes);

    /// <summary>Ends the running step, if any, with its time.</summary>
    public void End()
    {
        lock (_gate)
        {
            if (_step is null)
            {
                return;
            }

            ClearBar();
            var seconds = (DateTime.UtcNow - _started).TotalSeconds;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_step}: done, {_total / MegaByte:0.0} MiB in {seconds:0.00} s"));
            _step = null;
        }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        End();
    }

    private void Redraw()
    {
        lock (_gate)
        {
            DrawBar();
        }
    }

    private void DrawBar()
    {
        if (!_terminal || _step is null)
        {
            return;
        }

        var fraction = Math.Clamp((double)Interlocked.Read(ref _done) / _total, 0, 1);
        var filled = (int)(fraction * BarWidth);
        _output.Write(string.Create(
            CultureInfo.InvariantCulture,
            $"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {fraction * 100,3:0}% {_step} {Interlocked.Read(ref _done) / MegaByte:0}/{_total / MegaByte:0} MiB"));
        _output.Flush();
        _barShown = true;
    }

    private void ClearBar()
    {
        if (_barShown)
        {
            // Carriage return, clear to the end of the line: the next text starts on a clean line.
            _output.Write("\r\u001b[K");
            _barShown = false;
        }
    }
}
