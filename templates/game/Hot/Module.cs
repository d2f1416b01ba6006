using System.Text.Json;
using Zavo.Gameplay.Screen;
using Zavo.Shell.Activation;
using Zavo.Shell.Launcher;

namespace Zavo.Gameplay.Hot;

/// <summary>
/// The type the shell creates for every release of this game; its full name is the publisher's default
/// entry type. Nothing may touch the world or the bridge before <see cref="ActivateSubsystems"/>: until
/// then the release being replaced still runs.
/// </summary>
public sealed class Module : IHotGameplayModule
{
    private IDisposable? _binding;

    /// <summary>The release contract this code is built for (zavo-publish --contract, default 1).</summary>
    public int ContractVersion => 1;

    public void Initialize()
    {
    }

    /// <summary>
    /// Binds the game to the shell: content resets drop cached data, the validator checks the game's
    /// action data, and drain and save acknowledge at once because this game keeps nothing yet. A game
    /// that saves a player acknowledges once the save is on disk.
    /// </summary>
    public void ActivateSubsystems() =>
        _binding = NuAotUpdaterBridge.Bind(
            ScreenData.Forget,
            ScreenData.Forget,
            ValidateJson,
            acknowledge => acknowledge(true),
            acknowledge =>
            {
                acknowledge(true);
                return true;
            },
            static () => { });

    public void AfterSceneLoaded()
    {
    }

    public HotGameplayLoginMode PrepareShutdown(bool codeVersionChanged, bool saveAcknowledged, bool pendingWorkCompleted) =>
        HotGameplayLoginMode.NormalLogin;

    public void CompleteShutdown() => Release();

    public void Dispose() => Release();

    // The shell asks this before it accepts the game's action data; a game checks its own rules here.
    private static bool ValidateJson(string json, out string error)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            error = string.Empty;
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private void Release()
    {
        _binding?.Dispose();
        _binding = null;
    }
}
