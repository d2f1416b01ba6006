namespace Zavo.Shell.Code;

/// <summary>What a commit did: whether it kept the running module, which assembly now runs, and how the replaced module went.</summary>
public sealed class HotActivationResult
{
    public HotActivationResult(bool reused, string assemblyName, string sha256, Exception? previousDisposeError)
    {
        ArgumentNullException.ThrowIfNull(assemblyName);
        ArgumentNullException.ThrowIfNull(sha256);
        Reused = reused;
        AssemblyName = assemblyName;
        Sha256 = sha256;
        PreviousDisposeError = previousDisposeError;
    }

    /// <summary>The commit kept the active module.</summary>
    public bool Reused { get; }

    /// <summary>Simple name of the committed assembly.</summary>
    public string AssemblyName { get; }

    /// <summary>SHA-256 of the committed assembly.</summary>
    public string Sha256 { get; }

    /// <summary>What the replaced module raised while being disposed, or none.</summary>
    public Exception? PreviousDisposeError { get; }
}
