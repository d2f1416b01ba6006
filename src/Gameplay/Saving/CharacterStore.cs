using System.Text;
using Zavo.Engine.Diagnostics;
using Zavo.Gameplay.Data;
using Zavo.Gameplay.Session;

namespace Zavo.Gameplay.Saving;

/// <summary>
/// The character file in the persistent data directory. Writes run one after another on a worker
/// thread (temporary file, flush to the device, move into place) and report back through the
/// game's callback queue, so an acknowledgement always arrives on a later frame. Main thread only.
/// </summary>
public sealed class CharacterStore
{
    public const string FolderName = "zavo-town";

    public const string FileName = "character.json";

    /// <summary>Name a damaged character file is moved to, so it is kept rather than overwritten.</summary>
    public const string DamagedFileName = "character.damaged.json";

    public const long MaxFileBytes = 65536;

    private readonly CallbackQueue _callbacks;
    private readonly List<Action<bool>> _idleWaiters = [];
    private Task _tail = Task.CompletedTask;
    private bool _failedSinceIdle;

    /// <param name="dataDirectory">The persistent data directory; the file lives in its <see cref="FolderName"/> folder.</param>
    /// <param name="callbacks">Where finished writes report back, to be run on the main thread.</param>
    public CharacterStore(string dataDirectory, CallbackQueue callbacks)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(callbacks);
        Directory = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        _callbacks = callbacks;
    }

    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>Writes started and not yet reported back.</summary>
    public int PendingWrites { get; private set; }

    /// <summary>
    /// The saved character, or none when there is none yet. A file that cannot be a character is
    /// moved aside to <see cref="DamagedFileName"/> (and logged), so the next save does not destroy it.
    /// </summary>
    /// <exception cref="IOException">The file exists but cannot be read or moved aside.</exception>
    public CharacterState? Load()
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            return Parse(File.ReadAllBytes(FilePath));
        }
        catch (InvalidDataException ex)
        {
            var aside = Path.Combine(Directory, DamagedFileName);
            File.Move(FilePath, aside, overwrite: true);
            Log.Error("Karakter dosyası bozuk, " + aside + " olarak ayrıldı: " + ex.Message);
            return null;
        }
    }

    /// <summary>Starts writing <paramref name="state"/>; <paramref name="done"/> hears, on a later frame, whether it reached the disk.</summary>
    public void Write(CharacterState state, Action<bool>? done)
    {
        ArgumentNullException.ThrowIfNull(state);
        var bytes = Encoding.UTF8.GetBytes(GameJson.Write(state));
        PendingWrites++;
        _tail = _tail.ContinueWith(
            _ =>
            {
                var ok = TryWrite(bytes);
                _callbacks.Post(() => Finish(ok, done));
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>
    /// Calls <paramref name="done"/> once every write started so far has been reported: true when all
    /// of them reached the disk. With nothing pending it is called at once with true.
    /// </summary>
    public void WhenIdle(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (PendingWrites == 0)
        {
            done(true);
            return;
        }

        _idleWaiters.Add(done);
    }

    private static CharacterState Parse(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
        {
            throw new InvalidDataException(FileName + " " + MaxFileBytes + " bayttan büyük.");
        }

        var state = GameJson.Read<CharacterState>(GameJson.Decode(bytes, FileName), FileName);
        if (state.Schema != CharacterState.CurrentSchema
            || state.Name.Length is 0 or > NpcList.MaxNameLength
            || state.Items.Count > CharacterState.MaxItems
            || !state.Items.All(GameIds.IsValid))
        {
            throw new InvalidDataException(FileName + " geçerli bir karakter değil.");
        }

        return state;
    }

    // Runs on a worker: any failure becomes a refused acknowledgement, which the shell reports, rather than a lost task.
    private bool TryWrite(byte[] bytes)
    {
        var temp = FilePath + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Karakter kaydedilemedi: " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
        finally
        {
            // Gone after a successful move; left over only after a failure, when it holds nothing of value.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private void Finish(bool ok, Action<bool>? done)
    {
        PendingWrites--;
        _failedSinceIdle |= !ok;
        done?.Invoke(ok);
        if (PendingWrites > 0)
        {
            return;
        }

        var allWritten = !_failedSinceIdle;
        _failedSinceIdle = false;
        var waiters = _idleWaiters.ToArray();
        _idleWaiters.Clear();
        foreach (var waiter in waiters)
        {
            waiter(allWritten);
        }
    }
}
