using System.Collections;
using Zavo.Engine.Platform;
using Zavo.Shell.Platform;

namespace Zavo.Shell.Launcher;

/// <summary>
/// One warm-up's outcome and what it reads from: whether the metadata is loaded, the failure that made a
/// restart necessary, the loader, and the source and folder the files come from. The application runs the
/// process's one (<see cref="NuNativeMetadataWarmup.Process"/>); a launcher can be handed another, so two
/// launchers in one test process do not share an outcome. Main thread only.
/// </summary>
public sealed partial class MetadataWarmup
{
    private const string AlreadyRunning = "AOT metadata yüklemesi zaten sürüyor.";

    private bool _running;
    private Exception? _fatal;
    private INuAotMetadataLoader _loader = NuJitAotMetadataLoader.Instance;

    /// <summary>The metadata is loaded; set once, never cleared.</summary>
    public bool Ready { get; private set; }

    /// <summary>A warm-up failed while loading; nothing will load any more.</summary>
    public bool RestartRequired => _fatal != null;

    /// <summary>The runtime's loader; a runtime that has one sets it before the first warm-up.</summary>
    public INuAotMetadataLoader Loader
    {
        get => _loader;
        set => _loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the files are read from.</summary>
    public IHotHttp Http { get; init; } = EngineHotHttp.Instance;

    /// <summary>The read-only data folder the metadata folder lives in.</summary>
    public string DataPath { get; init; } = Application.StreamingAssetsPath;

    /// <summary>
    /// Runs the warm-up as a step-wise routine; <paramref name="completed"/> hears its failure or none
    /// exactly once when the routine runs to its end, never when it is disposed early.
    /// </summary>
    /// <exception cref="ArgumentNullException">No callback; raised by the first step.</exception>
    public IEnumerator EnsureReady(Action<Exception?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (Ready)
        {
            completed(null);
            yield break;
        }

        if (_fatal != null)
        {
            completed(_fatal);
            yield break;
        }

        if (_running)
        {
            completed(new InvalidOperationException(AlreadyRunning));
            yield break;
        }

        _running = true;
        var run = new Run(this);
        var steps = run.Steps();
        try
        {
            while (run.Advance(steps))
            {
                yield return steps.Current;
            }
        }
        finally
        {
            // Also runs when the routine is disposed early: the open request and the images go.
            (steps as IDisposable)?.Dispose();
            run.CleanUp();
        }

        completed(run.Failure);
    }

    /// <summary>The address of a file in the metadata folder of <see cref="DataPath"/>.</summary>
    public string LocalUri(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var address = DataPath.TrimEnd('/') + "/" + NuNativeMetadataWarmup.MetadataFolder + "/" + file;
        if (address.Contains("://", StringComparison.Ordinal) || address.StartsWith("jar:", StringComparison.Ordinal))
        {
            return address;
        }

        return new Uri(Path.GetFullPath(address)).AbsoluteUri;
    }
}
