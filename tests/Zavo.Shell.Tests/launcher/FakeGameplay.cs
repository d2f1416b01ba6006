using Zavo.Shell.Launcher;

namespace Zavo.Shell.Tests.Launcher;

/// <summary>Gameplay side of the bridge that records what it is asked and lets the test acknowledge later.</summary>
public sealed class FakeGameplay
{
    public List<Action<bool>> DrainAcks { get; } = [];

    public List<Action<bool>> SaveAcks { get; } = [];

    public int Pumps { get; private set; }

    public int HotResets { get; private set; }

    public int RelogResets { get; private set; }

    /// <summary>What the save callback answers; true means the save was taken.</summary>
    public bool SaveAnswer { get; set; } = true;

    public IDisposable BindWithRelog() =>
        NuAotUpdaterBridge.Bind(
            () => HotResets++,
            () => RelogResets++,
            Validate,
            DrainAcks.Add,
            ack =>
            {
                SaveAcks.Add(ack);
                return SaveAnswer;
            },
            () => Pumps++);

    public IDisposable BindWithoutRelog() => NuAotUpdaterBridge.Bind(() => HotResets++, () => RelogResets++, Validate);

    private static bool Validate(string json, out string error)
    {
        error = json.Length == 0 ? "empty" : string.Empty;
        return json.Length > 0;
    }
}
