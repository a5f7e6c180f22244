namespace Blueline.Platform;

/// <summary>Progress of a background scene load; the scene is built once progress reaches 0.9.</summary>
public sealed class SceneLoadOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and waits.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal int Index;
}

/// <summary>
/// The build list and scene loading. Scenes are built by code: each build-list entry has a builder
/// that fills a fresh scene. Loading replaces the active scene at the end of the frame; the objects
/// and routines of the old scene end, the persistent objects stay.
/// </summary>
public sealed class SceneManager
{
    public sealed record Entry(int Index, string Name, Action<Scene> Build);

    readonly Engine _engine;
    readonly SortedDictionary<int, Entry> _build = new();
    int? _pending;
    SceneLoadOperation? _async;

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("Persistent", -1) { IsLive = true };
        ActiveScene = new Scene("Empty", -1) { IsLive = true };
    }

    public IReadOnlyCollection<Entry> BuildList => _build.Values;

    public void Register(int index, string name, Action<Scene> build) => _build[index] = new Entry(index, name, build);

    public int IndexOf(string name)
    {
        foreach (var e in _build.Values) if (e.Name == name) return e.Index;
        return -1;
    }

    public void LoadScene(string name) { var i = Resolve(name); if (i >= 0) LoadScene(i); }
    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (!_build.ContainsKey(index)) { Log.Error($"Scene {index} is not in the build list"); return; }
        _pending = index;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var i = Resolve(name);
        return i >= 0 ? LoadSceneAsync(i) : new SceneLoadOperation { Index = -1, IsDone = true };
    }
    public SceneLoadOperation LoadSceneAsync(int index)
    {
        var op = new SceneLoadOperation { Index = index };
        if (!_build.ContainsKey(index)) { Log.Error($"Scene {index} is not in the build list"); op.IsDone = true; return op; }
        _async = op;
        return op;
    }

    /// <summary>Loads at once (start-up, tests). Not to be called from inside a component's update.</summary>
    public Scene LoadNow(string name) => LoadNow(Resolve(name));
    public Scene LoadNow(int index)
    {
        if (!_build.TryGetValue(index, out var entry)) throw new ArgumentException($"Scene {index} is not in the build list");
        _pending = null;
        Unload(ActiveScene);
        var scene = new Scene(entry.Name, entry.Index);
        ActiveScene = scene;
        try { entry.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{entry.Name}' failed: {e}"); }
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshLive();
        Log.Info($"Scene loaded: {entry.Name}");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    int Resolve(string name)
    {
        var i = IndexOf(name);
        if (i < 0) Log.Error($"Scene '{name}' is not in the build list");
        return i;
    }

    void Unload(Scene scene)
    {
        if (scene == Persistent) return;
        scene.IsUnloaded = true;
        // An OnDestroy that spawns something (an effect, a drop) while the scene goes must not leave a
        // live object behind in a scene nobody holds any more: objects added from now on stay asleep.
        scene.IsLive = false;
        _engine.Routines.StopScene(scene);
        foreach (var r in scene.Roots.ToArray()) r.DestroyNow();
        scene.Roots.Clear();
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRootInternal(root);
        // Made persistent while its scene was still being built: the persistent scene is live, so wake it now.
        root.RefreshLive();
    }

    /// <summary>Called by the loop at the end of each frame.</summary>
    internal void EndOfFrame()
    {
        if (_async != null && _pending == null)
        {
            var op = _async;
            op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
            if (op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                _async = null;
                LoadNow(op.Index);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_pending is int idx) LoadNow(idx);
    }

    public IEnumerable<Scene> LoadedScenes { get { yield return ActiveScene; yield return Persistent; } }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
        => ActiveScene.FindFirst<T>(includeInactive) ?? Persistent.FindFirst<T>(includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = ActiveScene.FindAll<T>(includeInactive);
        l.AddRange(Persistent.FindAll<T>(includeInactive));
        return l;
    }

    public SceneObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag) ?? Persistent.FindWithTag(tag);
    public SceneObject? FindObject(string name) => ActiveScene.FindObject(name) ?? Persistent.FindObject(name);
}

/// <summary>Static view of scene loading for game code.</summary>
public static class Scenes
{
    public static Scene Active => Engine.Current.Scenes.ActiveScene;
    public static void Load(string name) => Engine.Current.Scenes.LoadScene(name);
    public static void Load(int index) => Engine.Current.Scenes.LoadScene(index);
    public static SceneLoadOperation LoadAsync(string name) => Engine.Current.Scenes.LoadSceneAsync(name);
    public static SceneLoadOperation LoadAsync(int index) => Engine.Current.Scenes.LoadSceneAsync(index);
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindFirst<T>(includeInactive);
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindAll<T>(includeInactive);
    public static SceneObject? FindWithTag(string tag) => Engine.Current.Scenes.FindWithTag(tag);
}

/// <summary>
/// The registered-instance pattern: the registered component, else the first one found in the
/// loaded scenes (which is then registered). Persistent singletons call <see cref="Claim"/> from Awake.
/// </summary>
public static class Singleton<T> where T : Component
{
    static T? _registered;

    public static T? Instance
    {
        get
        {
            if (_registered.IsAlive()) return _registered;
            _registered = null;
            if (!Engine.HasCurrent) return null;
            var found = Engine.Current.Scenes.FindFirst<T>();
            if (found != null) _registered = found;
            return found;
        }
    }

    public static T? Registered => _registered.IsAlive() ? _registered : null;

    public static void Register(T instance) => _registered = instance;

    /// <summary>
    /// Registers <paramref name="candidate"/> when none is registered and, if <paramref name="persistent"/>,
    /// keeps its object across scene loads; a later duplicate destroys its own object.
    /// Returns true when the candidate is the instance.
    /// </summary>
    public static bool Claim(T candidate, bool persistent)
    {
        if (Registered == null || Registered == candidate)
        {
            _registered = candidate;
            if (persistent) SceneObject.DontDestroyOnLoad(candidate.Owner);
            return true;
        }
        SceneObject.Destroy(candidate.Owner);
        return false;
    }

    /// <summary>Forgets the registered instance (tests, or an instance being destroyed).</summary>
    public static void Reset() => _registered = null;
}

/// <summary>
/// The instance pattern of services that live for the whole run (save data, music, ads, remote
/// settings): the registered component, else the first one in the loaded scenes, which is then
/// registered and kept across scene loads. A copy that arrives with a later scene removes its object.
/// </summary>
public static class PersistentSingleton<T> where T : Component
{
    /// <summary>The live instance, or null when there is none (or no engine runs).</summary>
    public static T? Instance
    {
        get
        {
            var registered = Singleton<T>.Registered;
            if (registered != null) return registered;
            if (!Engine.HasCurrent) return null;
            var found = Singleton<T>.Instance;
            if (found != null && !found.Owner.IsDestroyed) SceneObject.DontDestroyOnLoad(found.Owner);
            return found;
        }
    }

    /// <summary>The registered instance without searching the scenes.</summary>
    public static T? Registered => Singleton<T>.Registered;

    /// <summary>Call from Awake: true when <paramref name="candidate"/> is the instance, false when it was a copy (now being destroyed).</summary>
    public static bool Claim(T candidate) => Singleton<T>.Claim(candidate, persistent: true);

    public static void Reset() => Singleton<T>.Reset();
}
