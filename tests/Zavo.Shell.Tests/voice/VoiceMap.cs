/*
 * Wraps a map of named delegates in typed methods, each of which looks up its delegate by name
 * through Op and calls it. Nothing is cached and Dispose only calls the map's own entry, so the
 * wrapper can still be used afterwards and shows how a closed session answers.
 */
using System.Globalization;

namespace Zavo.Shell.Tests.Voice;

/// <summary>Calls a voice operation map the way gameplay code does: by name, with plain values.</summary>
internal sealed class VoiceMap(IReadOnlyDictionary<string, Delegate> map)
{
    public int Status() => Op<Func<int>>("durum")();

    public bool Speaking(int entity) => Op<Func<int, bool>>("konusuyor")(entity);

    public void Transmit(bool enabled) => Op<Action<bool>>("gonderim")(enabled);

    public int Outgoing(byte[] bytes, byte[] flags) => Op<Func<byte[], byte[], int>>("giden")(bytes, flags);

    public void Incoming(int entity, byte[] bytes, int length, byte codec, byte flags) =>
        Op<Action<int, byte[], int, byte, byte>>("gelen")(entity, bytes, length, codec, flags);

    public void Speaker(int entity, float gain, bool muted) => Op<Action<int, float, bool>>("konusan")(entity, gain, muted);

    public void Remove(int entity) => Op<Action<int>>("birak")(entity);

    public void Output(float gain) => Op<Action<float>>("cikis")(gain);

    public void Microphone(float gain) => Op<Action<float>>("mikrofon")(gain);

    public string Counters() => Op<Func<string>>("sayac")();

    public void Dispose() => Op<Action>("dispose")();

    /// <summary>One value of the counter report, which is space-separated key=value pairs.</summary>
    public long Counter(string key)
    {
        var prefix = key + "=";
        // The "=" in the prefix stops a key from matching a longer one. Single throws when the key
        // is missing or repeated, so Counter needs a running session's report.
        var pair = Counters().Split(' ').Single(p => p.StartsWith(prefix, StringComparison.Ordinal));
        return long.Parse(pair.AsSpan(prefix.Length), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A missing name or a different delegate type throws here, before anything is called.
    /// </summary>
    private T Op<T>(string name)
        where T : Delegate => (T)map[name];
}
