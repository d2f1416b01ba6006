/*
 * Keeps each probe in a process-wide queue and counts its Initialize and Dispose calls, so a test
 * can look up instances that the loader built through CreatedIn and see how they were driven. The
 * fault handed to the constructor picks the step that throws. Every step records itself before it
 * throws, so failed attempts stay visible.
 */
using System.Collections.Concurrent;
using Zavo.Shell.Code;

namespace Zavo.Shell.Tests.Code;

/// <summary>Base of the modules in compiled release assemblies: records what the loader did to each instance.</summary>
public abstract class ProbeModule : IHotModule
{
    private static readonly ConcurrentQueue<ProbeModule> Created = new();
    private int _initializeCount;
    private int _disposeCount;

    protected ProbeModule(int contractVersion, ProbeFault fault)
    {
        ContractVersion = contractVersion;
        Fault = fault;
        // Queued before the throw, so a probe whose constructor fails is still listed by
        // CreatedIn.
        Created.Enqueue(this);
        if (fault == ProbeFault.Constructor)
        {
            throw new InvalidOperationException("probe constructor failed");
        }
    }

    public int ContractVersion { get; }

    public ProbeFault Fault { get; }

    public int InitializeCount => _initializeCount;

    public int DisposeCount => _disposeCount;

    /// <summary>Every probe constructed from the named assembly, in order.</summary>
    public static IReadOnlyList<ProbeModule> CreatedIn(string assemblyName) =>
        [.. Created.Where(m => string.Equals(m.GetType().Assembly.GetName().Name, assemblyName, StringComparison.Ordinal))];

    public void Initialize()
    {
        Interlocked.Increment(ref _initializeCount);
        if (Fault == ProbeFault.Initialize)
        {
            throw new InvalidOperationException("probe initialize failed");
        }
    }

    public void Dispose()
    {
        Interlocked.Increment(ref _disposeCount);
        // The count is already raised here, so a failing Dispose still counts as one call.
        if (Fault == ProbeFault.Dispose)
        {
            throw new InvalidOperationException("probe dispose failed");
        }

        GC.SuppressFinalize(this);
    }
}
