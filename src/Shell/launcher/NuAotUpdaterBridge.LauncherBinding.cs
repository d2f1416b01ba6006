namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>Launcher binding handle; disposing it unbinds unless a newer launcher binding replaced it.</summary>
    private sealed class LauncherBinding(long id) : IDisposable
    {
        public long Id { get; } = id;

        public void Dispose() => UnbindLauncher(this);
    }
}
