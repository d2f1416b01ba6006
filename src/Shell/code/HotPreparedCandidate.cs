namespace Zavo.Shell.Code;

/// <summary>A release module made ready by the loader but not yet running; committing or disposing it consumes it.</summary>
public sealed class HotPreparedCandidate : IDisposable
{
    private readonly Lock _gate = new();
    private bool _consumed;
    private bool _committed;

    internal HotPreparedCandidate(
        HotModuleLoader loader,
        HotCodeDescriptor descriptor,
        HotModuleLoader.LoadedAssembly assembly,
        IHotModule module,
        bool reusesActive,
        long baseGeneration,
        HotModuleLoader.ActiveOwner? previous)
    {
        Loader = loader;
        Descriptor = descriptor;
        Assembly = assembly;
        Module = module;
        ReusesActive = reusesActive;
        BaseGeneration = baseGeneration;
        Previous = previous;
    }

    /// <summary>Simple name of the release assembly.</summary>
    public string AssemblyName => Assembly.Name;

    /// <summary>SHA-256 of the release assembly.</summary>
    public string Sha256 => Assembly.Hash;

    /// <summary>The candidate is the running module itself: the same release prepared again.</summary>
    public bool ReusesActive { get; }

    /// <summary>The candidate was committed.</summary>
    public bool IsCommitted
    {
        get
        {
            lock (_gate)
            {
                return _committed;
            }
        }
    }

    internal HotModuleLoader Loader { get; }

    internal HotCodeDescriptor Descriptor { get; }

    internal HotModuleLoader.LoadedAssembly Assembly { get; }

    /// <summary>The release's assembly when the reflection backend loaded it; other backends keep theirs to themselves.</summary>
    internal System.Reflection.Assembly? LoadedCode => (Assembly.Handle as ReflectionHotAssemblyHandle)?.Assembly;

    /// <summary>The new module, or the running one when the candidate reuses it.</summary>
    internal IHotModule Module { get; }

    internal long BaseGeneration { get; }

    internal HotModuleLoader.ActiveOwner? Previous { get; }

    /// <summary>Throws the new module away unless it was committed; never touches the running module.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_consumed)
            {
                return;
            }

            _consumed = true;
            if (ReusesActive)
            {
                return;
            }
        }

        // Module code runs outside the lock.
        Module.Dispose();
    }

    internal void ThrowIfConsumed()
    {
        lock (_gate)
        {
            ThrowIfConsumedLocked();
        }
    }

    internal void MarkCommitted()
    {
        lock (_gate)
        {
            // A Dispose from another thread may have won since the loader looked.
            ThrowIfConsumedLocked();
            _consumed = true;
            _committed = true;
        }
    }

    private void ThrowIfConsumedLocked()
    {
        if (_consumed)
        {
            throw new InvalidOperationException("Hot modül adayı daha önce tüketildi.");
        }
    }
}
