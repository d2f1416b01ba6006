namespace Zavo.Shell.Launcher;

public static partial class NuAotUpdaterBridge
{
    /// <summary>Gameplay binding handle; its first dispose unbinds unless a newer binding replaced it.</summary>
    private sealed class Binding(long id) : IDisposable
    {
        public long Id { get; } = id;

        public bool Disposed { get; set; }

        public void Dispose() => Unbind(this);
    }
}
