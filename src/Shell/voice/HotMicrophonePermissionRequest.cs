using Zavo.Engine.Async;

namespace Zavo.Shell.Voice;

/// <summary>A permission request that is done once the platform has the user's answer.</summary>
public sealed class HotMicrophonePermissionRequest : AsyncOperation
{
    /// <summary>Marks the request answered; later calls do nothing.</summary>
    public void Complete() => Finish();
}
