using System.Collections;
using Zavo.Engine.Async;
using Zavo.Engine.Bundles;
using Zavo.Engine.Core;
using Zavo.Engine.Resources;
using Zavo.Shell.Code;
using Zavo.Shell.Content;

namespace Zavo.Shell.Activation;

/// <summary>The scene host; this half holds its four step-wise operations.</summary>
public sealed partial class HotSceneHost
{
    private IEnumerator VerifySteps(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        Enter();
        var succeeded = false;
        try
        {
            ValidateCandidate(candidate);
            var content = _content!;

            // Hashing the release's files runs beside the frames; the content's later checks of the same files
            // (its adoption) then find them unchanged since and hash nothing.
            foreach (var wait in HotWorkerStep.Run(() => content.VerifyFiles(_contentRoot)))
            {
                yield return wait;
            }

            if (_verified)
            {
                throw new InvalidOperationException("Aday zaten doğrulandı.");
            }

            var toOpen = new List<string>();
            foreach (var path in content.BundleLoadOrder)
            {
                // A content-named bundle holds the same bytes in every release that names it, so an open one is shared.
                if (IcerikAdli(path) && World.Bundles.FindByName(path) is { } open)
                {
                    _bundles[path] = open;
                    _borrowed.Add(path);
                    continue;
                }

                toOpen.Add(path);
            }

            yield return OpenBundles(toOpen, "Gerçek Vemo bundle yüklenemedi: ");

            foreach (var resource in content.Resources)
            {
                if (!_bundles.TryGetValue(resource.Bundle, out var bundle) || bundle.IsSceneBundle || !bundle.Contains(resource.Asset))
                {
                    throw new InvalidDataException("Bundle resource yolu doğrulanamadı: " + resource.Asset);
                }
            }

            _scenePath = null;
            Bundle? sceneBundle = null;
            foreach (var scene in content.Scenes)
            {
                var actual = _bundles.TryGetValue(scene.Bundle, out var bundle) && bundle.IsSceneBundle ? FindActualPath(bundle, scene.Path) : null;
                if (actual is null)
                {
                    throw new InvalidDataException("Bundle sahne yolu doğrulanamadı: " + scene.Path);
                }

                if (string.Equals(scene.Name, _entrySceneName, StringComparison.OrdinalIgnoreCase))
                {
                    _scenePath = actual;
                    sceneBundle = bundle;
                }
            }

            if (_scenePath is null)
            {
                throw new InvalidDataException("İmzalı içerikte giriş sahnesi yok.");
            }

            foreach (var wait in PreloadSceneImages(content, sceneBundle!, _scenePath))
            {
                yield return wait;
            }

            _verified = true;
            completed(new HotGameplayHostResult(succeeded: true));
            succeeded = true;
        }
        finally
        {
            _busy = false;
            if (!succeeded)
            {
                DiscardPendingOpens();
                ReleaseCandidate();
            }
        }
    }

    /// <summary>
    /// Decodes the images the entry scene names, and the release's object templates, on workers, frames going on
    /// meanwhile, so creating its sprites and the objects its code makes in the frame the scene appears does not
    /// decode them on the main thread; a release readied while waiting for
    /// Start has them decoded already. Only speed depends on it: a scene that does not read here fails, as before,
    /// where it is loaded.
    /// </summary>
    private IEnumerable<object?> PreloadSceneImages(HotVerifiedContent content, Bundle sceneBundle, string scenePath)
    {
        IReadOnlyList<string> texts;
        if (sceneBundle.IsSceneRead(scenePath))
        {
            texts = sceneBundle.ReadSceneTexts(scenePath);
        }
        else
        {
            var read = Task.Run(() => sceneBundle.ReadSceneTexts(scenePath), CancellationToken.None);
            while (!read.IsCompleted)
            {
                yield return null;
            }

            if (!read.IsCompletedSuccessfully)
            {
                yield break;
            }

            texts = read.Result;
        }

        var decoding = new List<IEngineWait>();
        foreach (var group in SceneImages(content, texts))
        {
            if (_bundles.TryGetValue(group.Key, out var bundle) && bundle.IsOpen)
            {
                decoding.Add(bundle.Preload(group.Select(r => r.Asset)));
            }
        }

        // Object templates are what a game's own code most often loads while its scene is created: parsed ahead too.
        foreach (var bundle in _bundles.Values.Where(b => b.IsOpen).Distinct())
        {
            if (bundle.AssetNamesOfType(AssetDecoders.TemplateType) is { Count: > 0 } templates)
            {
                decoding.Add(bundle.Preload(templates));
            }
        }

        while (decoding.Exists(wait => !wait.IsDone))
        {
            yield return null;
        }
    }

    private IEnumerator DrainAndSaveSteps(Action<HotGameplayHostResult> completed)
    {
        Enter();
        var generation = ++_generation;
        var succeeded = false;
        try
        {
            if (!_verified)
            {
                throw new InvalidOperationException("Sahne doğrulanmadan kayıt bariyeri açılamaz.");
            }

            yield return AwaitAcknowledgement(_drain!, generation, "Bekleyen sunucu işlemleri");
            yield return AwaitAcknowledgement(_save!, generation, "Karakter kaydı");
            yield return null;
            completed(new HotGameplayHostResult(succeeded: true, saveAcknowledged: true, pendingWorkCompleted: true));
            succeeded = true;
        }
        finally
        {
            _busy = false;

            // Acknowledgements that arrive from now on belong to no wait.
            _generation++;
            if (!succeeded)
            {
                ReleaseCandidate();
            }
        }
    }

    /// <summary>Asks the old session for one acknowledgement and waits for it, pumping its callbacks once per frame.</summary>
    private IEnumerator AwaitAcknowledgement(Action<Action<bool>> begin, int generation, string label)
    {
        var ended = false;
        var received = false;
        var answer = false;
        var duplicate = false;
        try
        {
            begin(ok =>
            {
                if (ended || generation != _generation)
                {
                    return;
                }

                if (received)
                {
                    duplicate = true;
                    return;
                }

                received = true;
                answer = ok;
            });
            var deadline = _clock.RealtimeSinceStartup + NetworkAcknowledgementTimeoutSeconds;
            while (!received && _clock.RealtimeSinceStartup < deadline)
            {
                _pump!();
                yield return null;
            }

            if (!received)
            {
                throw new TimeoutException(label + " 30 saniyede onaylanmadı.");
            }

            if (duplicate || !answer)
            {
                throw new InvalidOperationException(label + " onayı geçersiz veya başarısız.");
            }
        }
        finally
        {
            ended = true;
        }
    }

    private IEnumerator UnloadSteps(Action<HotGameplayHostResult> completed)
    {
        Enter();
        try
        {
            if (!_verified)
            {
                throw new InvalidOperationException("Doğrulanmış sahne yok.");
            }

            var owned = new HashSet<EngineObject>();
            CollectOwnedRoots(owned);
            var noted = World.Scenes.Where(scene => scene.IsValid && scene.IsLoaded).ToList();

            // The old scene may be the only one loaded, and the engine never unloads the last scene.
            var transition = World.Scenes.Create(TransitionScenePrefix + Guid.NewGuid().ToString("N"));
            World.Scenes.SetActive(transition);
            foreach (var scene in noted)
            {
                var unload = World.Scenes.UnloadAsync(scene)
                    ?? throw new InvalidOperationException("Eski sahne kapatılamadı: " + scene.Path);
                while (!unload.IsDone)
                {
                    yield return null;
                }
            }

            // Unloading may have moved more gameplay objects into the persistent scene.
            CollectOwnedRoots(owned);
            foreach (var root in owned)
            {
                root.Destroy();
            }

            // Destruction takes effect at the end of the frame.
            yield return null;

            // An owner that put itself back while being destroyed has survived as well.
            CollectOwnedRoots(owned);
            if (owned.Any(root => !root.IsDestroyed))
            {
                throw new InvalidOperationException("Eski kalıcı gameplay sahibi kapanmadı.");
            }

            completed(new HotGameplayHostResult(succeeded: true));
        }
        finally
        {
            _busy = false;
        }
    }

    private IEnumerator LoadSteps(HotCodeStagedCandidate candidate, Action<HotGameplayHostResult> completed)
    {
        Enter();
        var abandoned = new AbandonedScene(World, _scenePath, _bundles);
        var succeeded = false;
        try
        {
            ValidateCandidate(candidate);
            if (!_verified || _scenePath is null)
            {
                throw new InvalidOperationException("Sahne doğrulanmadan yüklenemez.");
            }

            var content = _content!;

            // A borrowed bundle may have been closed by its owner since verification.
            var closed = content.BundleLoadOrder.Where(path => !_bundles.TryGetValue(path, out var recorded) || !recorded.IsOpen).ToList();
            yield return OpenBundles(closed, "Bundle yeniden açılamadı: ");

            _borrowed.Clear();
            _adoptContent!(content, _contentRoot, new Dictionary<string, Bundle>(_bundles, StringComparer.Ordinal));
            var load = World.Scenes.LoadAsync(_scenePath)
                ?? throw new InvalidOperationException("Aday sahne yükleme başlatılamadı.");
            _nativeScenePending = true;
            load.Completed += _ =>
            {
                _nativeScenePending = false;
                if (IsDestroyed || abandoned.Requested)
                {
                    abandoned.Run();
                }
            };
            while (!load.IsDone)
            {
                yield return null;
            }

            var scene = World.Scenes.FindByPath(_scenePath);
            if (scene is not { IsValid: true, IsLoaded: true })
            {
                throw new InvalidOperationException("Aday sahne etkinleşmedi.", load.Failure);
            }

            World.Scenes.SetActive(scene);
            _transferred = true;
            completed(new HotGameplayHostResult(succeeded: true));
            succeeded = true;
        }
        finally
        {
            _busy = false;
            if (!succeeded)
            {
                DiscardPendingOpens();
                abandoned.Forget(_borrowed);
                _borrowed.Clear();
                _bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
                _scenePath = null;
                _verified = false;
                abandoned.Requested = true;
                if (!_nativeScenePending)
                {
                    abandoned.Run();
                }
            }
        }
    }

    /// <summary>
    /// Opens bundle files of the candidate from the release directory, all at once, waits one frame at a time until
    /// every one is done, and records each under its path. The first path in the given order that produced no
    /// bundle fails the step; the others that opened are recorded all the same, so the step's clean-up releases them.
    /// </summary>
    private IEnumerator OpenBundles(List<string> paths, string failurePrefix)
    {
        var opens = new List<(string Path, BundleOpenOperation Open)>(paths.Count);
        foreach (var path in paths)
        {
            var open = World.Bundles.OpenAsync(BundleFile(path));
            _pendingOpens.Add(open);
            opens.Add((path, open));
        }

        while (opens.Exists(o => !o.Open.IsDone))
        {
            yield return null;
        }

        _pendingOpens.Clear();
        InvalidDataException? failure = null;
        foreach (var (path, open) in opens)
        {
            if (open.Bundle is { } bundle)
            {
                _bundles[path] = bundle;
            }
            else
            {
                failure ??= new InvalidDataException(failurePrefix + path, open.Failure);
            }
        }

        if (failure is not null)
        {
            throw failure;
        }
    }

    private void CollectOwnedRoots(HashSet<EngineObject> owned)
    {
        var own = Owner.Root;
        foreach (var root in World.Scenes.Persistent.GetRootObjects())
        {
            if (!ReferenceEquals(root, own) && !root.IsDestroyed && _ownsPersistentRoot!(root))
            {
                owned.Add(root);
            }
        }
    }
}
