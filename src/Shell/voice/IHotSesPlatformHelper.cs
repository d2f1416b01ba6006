namespace Zavo.Shell.Voice;

/// <summary>The platform side of the voice library that must be ready before a session starts.</summary>
public interface IHotSesPlatformHelper
{
    /// <summary>Readies the platform side; failures pass to the caller of session creation.</summary>
    void Initialize();
}
