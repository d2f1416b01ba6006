namespace Zavo.Shell.Code;

/// <summary>What a release's entry type implements: the contract it was built for and a one-time start.</summary>
public interface IHotModule : IDisposable
{
    /// <summary>The release contract the module was built for.</summary>
    int ContractVersion { get; }

    /// <summary>Called once, after construction and the contract check, before the module is handed out.</summary>
    void Initialize();
}
