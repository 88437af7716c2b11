using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Scenes;

/// <summary>
/// The scenes of one runtime: the build list, the loaded and loading scenes, the active scene, and the
/// queue of loads and unloads, which run in the scene phase of the frame after they were asked for. With
/// <see cref="PrepareOnWorkers"/>, a load whose source can be prepared first reads it and loads its assets on a worker,
/// and runs in the scene phase of the first frame after that is done, one such load a frame; the loads and unloads
/// asked for after it wait their turn, so they still run in the order they were asked for. With a
/// <see cref="BuildBudget"/>, such a load makes its objects over as many frames as the budget needs.
/// </summary>
internal sealed class SceneSystem
{
    private readonly List<(string Name, ISceneSource Source)> _build = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<(SceneOperation Op, Scene Scene, LoadSceneMode Mode)> _queue = [];
    private readonly List<(SceneOperation Op, Scene Scene, LoadSceneMode Mode)> _running = [];
    private readonly ObjectRegistry _objects;
    private Scene _active;
    private Scene? _persistent;
    private (SceneOperation Op, Scene Staging, ISceneBuild Build, bool Made)? _building;

    public SceneSystem(ObjectRegistry objects)
    {
        _objects = objects;
        _active = new Scene("untitled", "", -1) { IsLoaded = true };
        _scenes.Add(_active);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public Scene ActiveScene => _active;

    /// <summary>Whether loads prepare their sources on worker threads (the frame thread then only builds the objects).</summary>
    public bool PrepareOnWorkers { get; set; }

    /// <summary>How long a frame may spend making the objects of a prepared scene; null makes them all in one frame.</summary>
    public TimeSpan? BuildBudget { get; set; }

    public int SceneCount => _scenes.Count;

    public Scene GetSceneAt(int index) => _scenes[index];

    public IReadOnlyList<Scene> Scenes => _scenes;

    public int BuildCount => _build.Count;

    /// <summary>The scene of objects kept across loads, or null before the first one.</summary>
    public Scene? PersistentScene => _persistent;

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root != go) Log.Warning($"'{go.Name}' is not a root object; its root '{root.Name}' is kept across loads instead.");
        _persistent ??= new Scene("DontDestroyOnLoad", "", -1) { IsLoaded = true };
        if (root.Scene != _persistent) root.MoveRootToScene(_persistent);
    }

    public string GetBuildName(int index) => _build[index].Name;

    public string GetBuildPath(int index) => _build[index].Source.Path;

    public void AddToBuild(string name, ISceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        if (IndexInBuild(name) >= 0) throw new ArgumentException($"Scene '{name}' is already in the build list.", nameof(name));
        _build.Add((name, source));
    }

    public int IndexInBuild(string name)
    {
        for (var i = 0; i < _build.Count; i++)
            if (_build[i].Name == name) return i;
        return -1;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_scenes.Contains(scene)) return false;
        if (scene == _active) return true;
        var old = _active;
        _active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    /// <summary>Loads a scene at once (the first scene of a run). The untitled start-up scene is dropped when empty.</summary>
    public Scene LoadNow(string name)
    {
        var index = IndexInBuild(name);
        if (index < 0) throw new SceneLoadException($"Scene '{name}' is not in the build list.");
        var scene = new Scene(name, _build[index].Source.Path, index);
        _scenes.Add(scene);
        Populate(scene, _build[index].Source);
        if (_active.BuildIndex < 0 && _active.RootCount == 0) _scenes.Remove(_active);
        _active = scene;
        Raise(() => SceneLoaded?.Invoke(scene, LoadSceneMode.Single));
        return scene;
    }

    public SceneOperation LoadAsync(string name, LoadSceneMode mode)
    {
        var op = new SceneOperation(name, isLoad: true);
        var index = IndexInBuild(name);
        var scene = new Scene(name, index >= 0 ? _build[index].Source.Path : "", index);
        if (index >= 0) _scenes.Add(scene);
        if (index >= 0 && PrepareOnWorkers && _build[index].Source is IPreparableSceneSource preparable)
            op.Preparation = Task.Run(preparable.PrepareAsync);
        _queue.Add((op, scene, mode));
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, isLoad: false) { Scene = scene };
        if (!_scenes.Contains(scene) || scene.IsUnloading)
        {
            Log.Warning($"Cannot unload scene '{scene.Name}': it is not loaded or already unloading.");
            op.Finish(new InvalidOperationException($"Scene '{scene.Name}' is not loaded."));
            return op;
        }
        scene.IsUnloading = true;
        _queue.Add((op, scene, LoadSceneMode.Additive));
        return op;
    }

    /// <summary>Runs the loads and unloads asked for before this frame's scene phase.</summary>
    public void ProcessQueue()
    {
        if (_queue.Count == 0) return;
        _running.Clear();
        _running.AddRange(_queue);
        _queue.Clear();
        for (var i = 0; i < _running.Count; i++)
        {
            var (op, scene, mode) = _running[i];
            if (op.Preparation is { IsCompleted: false })
            {
                // This load and all asked for after it wait for its preparation.
                _queue.InsertRange(0, _running.GetRange(i, _running.Count - i));
                break;
            }
            if (op.IsLoad && op.Preparation is not null)
            {
                if (!StepLoad(op, scene, mode))
                {
                    // Its objects are not all made: it goes on next frame, and what was asked for after it waits.
                    _queue.InsertRange(0, _running.GetRange(i, _running.Count - i));
                    break;
                }
            }
            else if (op.IsLoad) RunLoad(op, scene, mode);
            else RunUnload(op, scene);
            // One prepared scene is built a frame: several ready at once would add up to one long frame.
            if (op.Preparation is not null && i + 1 < _running.Count)
            {
                _queue.InsertRange(0, _running.GetRange(i + 1, _running.Count - i - 1));
                break;
            }
        }
        _running.Clear();
    }

    private void RunLoad(SceneOperation op, Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex < 0)
        {
            Log.Error($"Cannot load scene '{op.SceneName}': it is not in the build list.");
            op.Finish(new SceneLoadException($"Scene '{op.SceneName}' is not in the build list."));
            return;
        }
        if (!_scenes.Contains(scene))
        {
            if (op.Preparation is { IsCompletedSuccessfully: true, Result: IDisposable prepared }) prepared.Dispose();
            op.Finish(new SceneLoadException($"Scene '{op.SceneName}' was unloaded before it finished loading."));
            return;
        }
        op.Progress = 0.9f;
        try
        {
            Populate(scene, _build[scene.BuildIndex].Source, op.Preparation);
        }
        catch (SceneLoadException ex)
        {
            _scenes.Remove(scene);
            Log.Error(ex.Message);
            op.Finish(ex);
            return;
        }
        Loaded(op, scene, mode);
    }

    private void Loaded(SceneOperation op, Scene scene, LoadSceneMode mode)
    {
        op.Scene = scene;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var other in _scenes.ToArray())
                if (other != scene) RunUnload(new SceneOperation(other.Name, false), other);
            SetActiveScene(scene);
        }
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        op.Finish(null);
    }

    // A prepared load of a source that builds in steps makes its objects in a staging scene that nothing else sees,
    // within the budget a frame, then moves them into its scene, which loads as a whole: Awake and OnEnable run as in a
    // one-frame build. True once the load is done.
    private bool StepLoad(SceneOperation op, Scene scene, LoadSceneMode mode)
    {
        if (_building is not { } building || building.Op != op)
        {
            if (scene.BuildIndex < 0 || !_scenes.Contains(scene) || op.Preparation is not { IsCompletedSuccessfully: true } prepared
                || _build[scene.BuildIndex].Source is not IStepwiseSceneSource stepwise)
            {
                RunLoad(op, scene, mode);
                return true;
            }
            op.Progress = 0.9f;
            var staging = StagingScene.Create();
            try
            {
                building = (op, staging, stepwise.BeginBuild(staging, prepared.Result), false);
            }
            catch (Exception ex)
            {
                return FailBuild(op, scene, staging, null, ex);
            }
            _building = building;
        }
        var deadline = BuildBudget is { } budget
            ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency)
            : long.MaxValue;
        try
        {
            if (!building.Made)
            {
                var made = building.Build.Step(deadline);
                _building = building = building with { Made = made };
                // A frame that spent its budget making objects leaves their callbacks to the next one.
                if (!made || System.Diagnostics.Stopwatch.GetTimestamp() >= deadline) return false;
            }
            building.Build.Complete();
        }
        catch (Exception ex)
        {
            return FailBuild(op, scene, building.Staging, building.Build, ex);
        }
        _building = null;
        building.Build.Dispose();
        scene.Suspended = true;
        foreach (var root in building.Staging.GetRootGameObjects()) root.MoveRootToScene(scene);
        scene.Suspended = false;
        scene.IsLoaded = true;
        foreach (var root in scene.GetRootGameObjects()) root.HierarchyChanged();
        Loaded(op, scene, mode);
        return true;
    }

    private bool FailBuild(SceneOperation op, Scene scene, Scene staging, ISceneBuild? build, Exception ex)
    {
        _building = null;
        build?.Dispose();
        foreach (var root in staging.GetRootGameObjects()) _objects.DestroyNow(root);
        _scenes.Remove(scene);
        var fault = ex as SceneLoadException
            ?? new SceneLoadException($"Scene '{scene.Name}' ({_build[scene.BuildIndex].Source.Path}) failed to load: {ex.Message}", ex);
        Log.Error(fault.Message);
        op.Finish(fault);
        return true;
    }

    // A preparation that failed leaves the source to read itself again and report its fault as it does without one.
    private void Populate(Scene scene, ISceneSource source, Task<object>? preparation = null)
    {
        scene.Suspended = true;
        try
        {
            if (preparation is { IsCompletedSuccessfully: true } && source is IPreparableSceneSource preparable) preparable.Populate(scene, preparation.Result);
            else
            {
                _ = preparation?.Exception;
                source.Populate(scene);
            }
        }
        catch (Exception ex)
        {
            foreach (var root in scene.GetRootGameObjects()) _objects.DestroyNow(root);
            scene.Suspended = false;
            throw ex as SceneLoadException ?? new SceneLoadException($"Scene '{scene.Name}' ({source.Path}) failed to load: {ex.Message}", ex);
        }
        scene.Suspended = false;
        scene.IsLoaded = true;
        foreach (var root in scene.GetRootGameObjects()) root.HierarchyChanged();
    }

    private void RunUnload(SceneOperation op, Scene scene)
    {
        scene.IsUnloading = true;
        foreach (var root in scene.GetRootGameObjects()) _objects.DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (scene == _active)
        {
            Scene? next = null;
            foreach (var s in _scenes)
                if (s.IsLoaded) { next = s; break; }
            if (next is null)
            {
                next = new Scene("untitled", "", -1) { IsLoaded = true };
                _scenes.Add(next);
            }
            var old = _active;
            _active = next;
            Raise(() => ActiveSceneChanged?.Invoke(old, next));
        }
        Raise(() => SceneUnloaded?.Invoke(scene));
        op.Finish(null);
    }

    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in _scenes)
            {
                foreach (var root in scene.RootList)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            }
            return null;
        }
        foreach (var go in AllObjects(includeInactive: false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    /// <summary>Every live object of the loaded scenes, scene by scene, depth first.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        for (var s = 0; s <= _scenes.Count; s++)
        {
            var scene = s < _scenes.Count ? _scenes[s] : _persistent;
            if (scene is null || !scene.IsLoaded) continue;
            foreach (var root in scene.GetRootGameObjects())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
        }
    }

    // Depth first over a stack of (object, next child index) rather than an iterator an object, which made each object
    // pass up through one iterator a level above it. A child is read when the walk gets to it, as the next one is asked
    // for, so what changes during the walk is seen as it was.
    private static IEnumerable<GameObject> Walk(GameObject root, bool includeInactive)
    {
        if (root.IsDestroyed || (!includeInactive && !root.ActiveInHierarchy)) yield break;
        yield return root;
        var stack = new List<(GameObject Parent, int Next)> { (root, 0) };
        while (stack.Count > 0)
        {
            var (parent, next) = stack[^1];
            if (next >= parent.Transform.ChildCount)
            {
                stack.RemoveAt(stack.Count - 1);
                continue;
            }
            stack[^1] = (parent, next + 1);
            var child = parent.Transform.GetChild(next).GameObject;
            if (child.IsDestroyed || (!includeInactive && !child.ActiveInHierarchy)) continue;
            yield return child;
            stack.Add((child, 0));
        }
    }

    private static void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
