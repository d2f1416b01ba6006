using System.Text.Json.Nodes;
using Microsoft.Win32.SafeHandles;
using Zavo.Engine.Async;
using Zavo.Engine.Resources;
using Zavo.Engine.Scenes;

namespace Zavo.Engine.Bundles;

/// <summary>
/// An open bundle file: named assets (each with optional sub-objects) and scenes stored as data.
/// The file stays open until <see cref="Unload"/>; entries are read on demand and checked against
/// their digests. Names and scene paths are matched ignoring case. Main thread only, except that
/// reads of asynchronous loads run on worker threads. A loaded main object is named after the last
/// part of its asset name without extension ("UI/Panel.template" gives "Panel"); sub-objects keep
/// their own names.
/// </summary>
public sealed class Bundle
{
    private readonly BundleList _owner;
    private readonly SafeFileHandle _file;
    private readonly BundleContents _contents;
    private readonly Dictionary<string, BundleEntry> _assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleEntry> _scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleEntry, Asset[]> _loaded = [];

    // Scenes parsed before the bundle was opened; only read once the constructor has filled it, on any thread.
    private readonly Dictionary<BundleEntry, SceneData> _parsed = [];

    internal Bundle(BundleList owner, string filePath, SafeFileHandle file, BundleContents contents, BundleReadAhead.Kept? kept = null)
    {
        _owner = owner;
        _file = file;
        _contents = contents;
        FilePath = filePath;
        AssetNames = [.. contents.Assets.Select(a => a.Name)];
        ScenePaths = [.. contents.Scenes.Select(s => s.Name)];
        foreach (var asset in contents.Assets)
        {
            _assets.Add(asset.Name, asset);
        }

        foreach (var scene in contents.Scenes)
        {
            _scenes.Add(scene.Name, scene);
        }

        // What was read ahead counts only for entries that are still the same bytes.
        foreach (var (name, (digest, asset)) in kept?.Assets ?? [])
        {
            if (_assets.TryGetValue(name, out var entry) && entry.SubObjects.Count == 0 && entry.Sha256.AsSpan().SequenceEqual(digest))
            {
                _loaded[entry] = [asset];
            }
        }

        foreach (var (name, (digest, scene)) in kept?.Scenes ?? [])
        {
            if (_scenes.TryGetValue(name, out var entry) && entry.Sha256.AsSpan().SequenceEqual(digest))
            {
                _parsed[entry] = scene;
            }
        }
    }

    /// <summary>The name written into the bundle when it was built.</summary>
    public string Name => _contents.Name;

    /// <summary>Absolute path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Whether the bundle holds scenes.</summary>
    public bool IsSceneBundle => ScenePaths.Count > 0;

    /// <summary>Asset names as the bundle writes them, in file order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>Scene paths as the bundle writes them, in file order.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Whether an asset of that name (ignoring case) is in the bundle.</summary>
    public bool Contains(string assetName) => _assets.ContainsKey(assetName);

    /// <summary>Names of the assets stored with the type tag <paramref name="typeTag"/> (<see cref="AssetDecoders.TemplateType"/>, say).</summary>
    public IReadOnlyList<string> AssetNamesOfType(string typeTag)
    {
        ArgumentNullException.ThrowIfNull(typeTag);
        return [.. _contents.Assets.Where(a => string.Equals(a.TypeTag, typeTag, StringComparison.Ordinal)).Select(a => a.Name)];
    }

    /// <summary>The first object of the named asset (main object, then sub-objects) that is a <typeparamref name="T"/>, or none.</summary>
    /// <exception cref="InvalidDataException">The entry's bytes do not match their digest or do not decode.</exception>
    public T? Load<T>(string name)
        where T : Asset => LoadWithSubObjects<T>(name).FirstOrDefault();

    /// <summary>Every object of the named asset that is a <typeparamref name="T"/>, main object first; empty when the name is unknown.</summary>
    public IReadOnlyList<T> LoadWithSubObjects<T>(string name)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        if (!_assets.TryGetValue(name, out var entry))
        {
            return [];
        }

        if (!_loaded.TryGetValue(entry, out var objects))
        {
            objects = Decode(entry, ReadParts(entry));
        }

        return [.. objects.OfType<T>()];
    }

    /// <summary>Reads the named asset off the main thread and decodes it in a later frame; the operation carries the main object and every <typeparamref name="T"/>.</summary>
    public AssetLoadOperation LoadAsync<T>(string name)
        where T : Asset
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        var operation = new AssetLoadOperation(typeof(T));
        if (!_assets.TryGetValue(name, out var entry))
        {
            _owner.Dispatcher.Post(() => operation.Complete([]));
            return operation;
        }

        Offload.Run(_owner.Dispatcher, () => ReadParts(entry), parts => FinishLoad(operation, entry, parts), operation.Complete);
        return operation;
    }

    /// <summary>
    /// Reads and decodes the named assets (images, templates and texts) on worker threads and keeps them as loaded,
    /// so a later <see cref="Load{T}"/> (a scene's sprites being created) finds them decoded instead of decoding on
    /// the main thread. Names that are unknown, loaded already, or of a decoder the game registered are passed over, and so is an asset that does
    /// not read or decode: the load that meets it reports that as before. Done on a later frame, once every
    /// decoded image is kept (at once when there is nothing left to decode); an unload meanwhile keeps none.
    /// </summary>
    public EngineOperation Preload(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        ThrowIfUnloaded();
        var entries = names
            .Select(name => _assets.GetValueOrDefault(name))
            .OfType<BundleEntry>()
            .Where(entry => entry.SubObjects.Count == 0 && !_loaded.ContainsKey(entry) && AssetDecoders.DecodesOnAnyThread(entry.TypeTag))
            .Distinct()
            .ToArray();
        var operation = new EngineOperation();
        if (entries.Length == 0)
        {
            operation.Complete();
            return operation;
        }

        Offload.Run(_owner.Dispatcher, () => DecodeEach(entries), decoded => KeepPreloaded(operation, decoded), operation.Complete);
        return operation;
    }

    /// <summary>
    /// Closes the bundle and removes it from the open list. With <paramref name="unloadLoadedObjects"/>
    /// every object loaded from it is released too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        if (unloadLoadedObjects)
        {
            foreach (var asset in _loaded.Values.SelectMany(a => a))
            {
                asset.Release();
            }
        }

        _loaded.Clear();
        _file.Dispose();
        _owner.Remove(this);
    }

    public override string ToString() => Name;

    /// <summary>The scene path as the bundle writes it, for a path that matches ignoring case; none otherwise.</summary>
    internal string? FindScenePath(string path) => IsOpen && _scenes.TryGetValue(path, out var entry) ? entry.Name : null;

    /// <summary>
    /// Every text value in the component data of the scene at <paramref name="scenePath"/> (its sprite paths among
    /// them), children's included; empty when the bundle holds no such scene. It reads and parses the scene, which is
    /// safe on a worker thread and belongs there.
    /// </summary>
    /// <exception cref="InvalidDataException">The scene's bytes do not match their digest or do not parse.</exception>
    public IReadOnlyList<string> ReadSceneTexts(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        if (!_scenes.TryGetValue(scenePath, out var entry))
        {
            return [];
        }

        return TextsOf(Parsed(entry));
    }

    /// <summary>Reads and parses a scene; safe on a worker thread.</summary>
    internal SceneData ReadScene(string path) => Parsed(_scenes[path]);

    /// <summary>True when the scene at <paramref name="scenePath"/> was parsed before the bundle was opened (<see cref="BundleReadAhead"/>), so reading it reads no file.</summary>
    public bool IsSceneRead(string scenePath) => _scenes.TryGetValue(scenePath, out var entry) && _parsed.ContainsKey(entry);

    /// <summary>Every text value in the component data of <paramref name="scene"/>, children's included.</summary>
    internal static List<string> TextsOf(SceneData scene)
    {
        var texts = new List<string>();
        var pending = new Stack<ObjectData>(scene.Objects);
        while (pending.TryPop(out var data))
        {
            foreach (var value in data.Components.SelectMany(c => c.Fields.Values))
            {
                CollectTexts(value, texts);
            }

            foreach (var child in data.Children)
            {
                pending.Push(child);
            }
        }

        return texts;
    }

    // A scene read ahead of the open is used as it was parsed; the others are read now.
    private SceneData Parsed(BundleEntry entry) => _parsed.TryGetValue(entry, out var data) ? data : SceneData.Parse(ReadEntry(entry));

    private void FinishLoad(AssetLoadOperation operation, BundleEntry entry, byte[][] parts)
    {
        if (!IsOpen)
        {
            operation.Complete(new ObjectDisposedException(Name, "The bundle was unloaded while the asset was being read."));
            return;
        }

        try
        {
            operation.Complete(_loaded.TryGetValue(entry, out var cached) ? cached : Decode(entry, parts));
        }
        catch (InvalidDataException ex)
        {
            operation.Complete(ex);
        }
    }

    // Leaves a core for the main thread and whatever else runs beside the switch.
    private (BundleEntry Entry, Asset Asset)?[] DecodeEach(BundleEntry[] entries)
    {
        var decoded = new (BundleEntry, Asset)?[entries.Length];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        Parallel.For(0, entries.Length, options, i =>
        {
            try
            {
                var entry = entries[i];
                decoded[i] = (entry, AssetDecoders.Decode(entry.TypeTag, Path.GetFileNameWithoutExtension(entry.Name), ReadEntry(entry)));
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ObjectDisposedException)
            {
                // Left undecoded: the load that needs it reads it again and reports the fault there.
            }
        });
        return decoded;
    }

    private void KeepPreloaded(EngineOperation operation, (BundleEntry Entry, Asset Asset)?[] decoded)
    {
        if (IsOpen)
        {
            foreach (var (entry, asset) in decoded.OfType<(BundleEntry, Asset)>())
            {
                _loaded.TryAdd(entry, [asset]);
            }
        }

        operation.Complete();
    }

    private Asset[] Decode(BundleEntry entry, byte[][] parts)
    {
        var objects = new Asset[parts.Length];
        objects[0] = AssetDecoders.Decode(entry.TypeTag, Path.GetFileNameWithoutExtension(entry.Name), parts[0]);
        for (var i = 1; i < parts.Length; i++)
        {
            var sub = entry.SubObjects[i - 1];
            objects[i] = AssetDecoders.Decode(sub.TypeTag, sub.Name, parts[i]);
        }

        _loaded[entry] = objects;
        return objects;
    }

    private byte[][] ReadParts(BundleEntry entry) => [ReadEntry(entry), .. entry.SubObjects.Select(ReadEntry)];

    private byte[] ReadEntry(BundleEntry entry) => BundleFormat.ReadEntry(_file, _contents, entry, FilePath);

    private static void CollectTexts(JsonNode? node, List<string> texts)
    {
        switch (node)
        {
            case JsonValue value when value.TryGetValue<string>(out var text):
                texts.Add(text);
                break;
            case JsonObject members:
                foreach (var (_, member) in members)
                {
                    CollectTexts(member, texts);
                }

                break;
            case JsonArray items:
                foreach (var item in items)
                {
                    CollectTexts(item, texts);
                }

                break;
        }
    }

    private void ThrowIfUnloaded() => ObjectDisposedException.ThrowIf(!IsOpen, this);
}
