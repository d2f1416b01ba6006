/*
 * Runs the game town against a temporary directory and checks how the character reaches disk and
 * comes back. A test starts a RunningTown, moves the player with key presses, then calls the
 * static NuAotUpdaterBridge: the drain reports once pending writes have landed, the save reports
 * once the character is written. Answers arrive through callbacks collected in lists, so a test
 * has to run frames or pump before it reads them. The last tests start a town on a directory that
 * already holds a saved or broken character.
 */
using System.Text.Json;
using Zavo.Engine.Input;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Saving;
using Zavo.Gameplay.Town;
using Zavo.Shell.Launcher;

namespace Zavo.Gameplay.Tests;

/// <summary>
/// The bridge is static and so shared by the whole process. Test classes in one xUnit collection do
/// not run in parallel, which keeps two towns from answering each other's callbacks.
/// </summary>
[Collection(GameplayCollection.Name)]
public sealed class SavingTests
{
    [Fact]
    public void SaveWritesTheCharacterAndAcknowledgesOnALaterFrame()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        town.Press(Key.Right, Key.Right);
        var drained = new List<bool>();
        var saved = new List<bool>();

        Assert.True(NuAotUpdaterBridge.BeginRelogDrain(drained.Add));
        Assert.True(NuAotUpdaterBridge.BeginRelogSave(saved.Add));

        Assert.Equal([true], drained); // nothing was pending
        // BeginRelogSave returning true only means the save was accepted; the outcome comes while
        // later frames run.
        Assert.Empty(saved);
        Assert.True(town.World.RunUntil(() => saved.Count > 0, 500));
        Assert.Equal([true], saved);
        var stored = JsonDocument.Parse(File.ReadAllText(root.CharacterFile)).RootElement;
        // The player starts at x = 3 and two presses to the right make 5.
        Assert.Equal(5, stored.GetProperty("tile").GetProperty("x").GetInt32());
        Assert.Equal("Gezgin", stored.GetProperty("name").GetString());
        // A finished save must leave no temporary sibling next to the character file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(root.CharacterFile)!, "*.tmp-*"));
    }

    [Fact]
    public void DrainWaitsUntilTheAutosaveOfAPickupIsOnDisk()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        // From (3, 5) thirteen steps right give (16, 5), and Up gives (16, 4), where the item
        // lies. Picking it up queues an autosave.
        town.Press([.. Enumerable.Repeat(Key.Right, 13), Key.Up]);
        var drained = new List<bool>();

        NuAotUpdaterBridge.BeginRelogDrain(drained.Add);

        // Unlike in a town with nothing pending, the drain may not answer at once here: the
        // pickup's write is still counted in PendingWrites.
        Assert.Empty(drained);
        Assert.Equal(1, town.Session.Store.PendingWrites);
        Assert.True(town.World.RunUntil(() => drained.Count > 0, 500));
        Assert.Equal([true], drained);
        Assert.Contains("bronze_key", File.ReadAllText(root.CharacterFile), StringComparison.Ordinal);
    }

    [Fact]
    public void PumpAloneDeliversTheAcknowledgement()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        var saved = new List<bool>();
        NuAotUpdaterBridge.BeginRelogDrain(_ => { });
        NuAotUpdaterBridge.BeginRelogSave(saved.Add);

        // The shell pumps while it waits, even when the game's own frame work does not run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // No frame is run in this loop, so the pump is the sole way for the answer to arrive. The
        // deadline turns a lost callback into a failed assertion instead of a hang.
        while (saved.Count == 0 && DateTime.UtcNow < deadline)
        {
            NuAotUpdaterBridge.PumpRelogCallbacks();
            Thread.Sleep(1);
        }

        Assert.Equal([true], saved);
    }

    [Fact]
    public void SaveIsRefusedOnceShutdownBeganAndNothingIsWritten()
    {
        using var root = new TempRoot();
        using var town = RunningTown.Start(root.Path);
        town.Module.PrepareShutdown(codeVersionChanged: true, saveAcknowledged: true, pendingWorkCompleted: true);
        var saved = new List<bool>();

        NuAotUpdaterBridge.BeginRelogDrain(_ => { });
        NuAotUpdaterBridge.BeginRelogSave(saved.Add);
        // After PrepareShutdown input has no effect either: the player stays on the start tile (3,
        // 5).
        town.Press(Key.Right);

        Assert.Equal([false], saved);
        Assert.Equal(new TilePoint(3, 5), town.Player.Tile);
        Assert.False(File.Exists(root.CharacterFile));
    }

    [Fact]
    public void NextReleaseContinuesTheCharacterTheOldOneSaved()
    {
        using var root = new TempRoot();
        // The block disposes the first town before the second one starts on the same directory, so
        // the second can learn of the character only from disk.
        using (var first = RunningTown.Start(root.Path, "R1", "r1"))
        {
            first.Press([.. Enumerable.Repeat(Key.Right, 13), Key.Up, Key.Left]);
            var drained = new List<bool>();
            var saved = new List<bool>();
            NuAotUpdaterBridge.BeginRelogDrain(drained.Add);
            Assert.True(first.World.RunUntil(() => drained.Count > 0, 500));
            NuAotUpdaterBridge.BeginRelogSave(saved.Add);
            Assert.True(first.World.RunUntil(() => saved.Count > 0, 500));
            Assert.Equal([true, true], [.. drained, .. saved]);
            first.Module.PrepareShutdown(true, true, true);
            first.Module.CompleteShutdown();
        }

        using var second = RunningTown.Start(root.Path, "R2", "r2");

        // Thirteen steps right, one up and one left: (3, 5) to (16, 5) to (16, 4) to (15, 4).
        Assert.Equal(new TilePoint(15, 4), second.Player.Tile);
        Assert.Equal(["bronze_key"], second.Session.Character.Items);
        // The search has to include inactive objects, since the item already in the bag is hidden
        // and Single would otherwise find nothing and throw.
        Assert.False(second.World.FindComponents<ItemPickup>(includeInactive: true).Single().Owner.ActiveSelf);
    }

    [Fact]
    public void DamagedCharacterFileIsKeptAsideAndPlayStartsFresh()
    {
        using var root = new TempRoot();
        Directory.CreateDirectory(Path.GetDirectoryName(root.CharacterFile)!);
        // JSON cut off after a property name cannot be parsed, so loading must take the damaged
        // path.
        File.WriteAllText(root.CharacterFile, "{\"schema\":1,\"name\":");

        using var town = RunningTown.Start(root.Path);

        Assert.Equal(new TilePoint(3, 5), town.Player.Tile);
        Assert.Empty(town.Session.Character.Items);
        var aside = Path.Combine(Path.GetDirectoryName(root.CharacterFile)!, CharacterStore.DamagedFileName);
        Assert.Equal("{\"schema\":1,\"name\":", File.ReadAllText(aside));
        Assert.False(File.Exists(root.CharacterFile));
    }
}
