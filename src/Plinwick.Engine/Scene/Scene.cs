namespace Plinwick.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A named set of root objects that is loaded and unloaded as one.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name) => this.name = name;

    public int rootCount => _roots.Count;
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => name;
}

/// <summary>
/// Scenes by name: built from registered builders, one active scene that receives new objects,
/// and a persistent scene for objects that survive scene loads.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly Engine _engine;

    public Scene persistentScene { get; }
    public Scene? activeScene { get; private set; }

    /// <summary>Raised after a scene has been built and loaded.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene>? sceneUnloaded;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        persistentScene = new Scene(PersistentSceneName) { isLoaded = true };
    }

    /// <summary>Loaded scenes in load order, the persistent scene not included.</summary>
    public IReadOnlyList<Scene> loadedScenes => _loaded;

    public int sceneCount => _loaded.Count;

    /// <summary>Registers how to build the scene of a name; loading it runs the builder into a new scene.</summary>
    public void RegisterBuilder(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;

    public bool HasBuilder(string sceneName) => _builders.ContainsKey(sceneName);

    /// <summary>Creates an empty loaded scene (additively) without making it active.</summary>
    public Scene CreateScene(string sceneName)
    {
        var scene = new Scene(sceneName) { isLoaded = true };
        _loaded.Add(scene);
        activeScene ??= scene;
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded) throw new InvalidOperationException($"Scene {scene.name} is not loaded.");
        activeScene = scene;
    }

    public Scene? GetSceneByName(string sceneName)
    {
        foreach (var s in _loaded)
        {
            if (s.name == sceneName) return s;
        }
        return null;
    }

    /// <summary>Builds the named scene. Single mode unloads every other loaded scene first; the new scene becomes active.</summary>
    public Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(sceneName, out var builder)) throw new ArgumentException($"No scene named \"{sceneName}\" can be built.", nameof(sceneName));
        if (mode == LoadSceneMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--) UnloadScene(_loaded[i]);
        }
        var scene = new Scene(sceneName) { isLoaded = true };
        _loaded.Add(scene);
        var previous = activeScene;
        activeScene = scene;
        try
        {
            builder(scene);
        }
        catch
        {
            if (mode == LoadSceneMode.Additive && previous != null && previous.isLoaded) activeScene = previous;
            throw;
        }
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads like <see cref="LoadScene"/>; the returned task completes on the next frame, as a real load would.</summary>
    public async Task<Scene> LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = LoadScene(sceneName, mode);
        await _engine.NextFrameForScenes();
        return scene;
    }

    /// <summary>Destroys every object of the scene and removes it from the loaded scenes.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!scene.isLoaded || scene == persistentScene) return;
        var roots = scene.GetRootGameObjects().ToArray();
        foreach (var go in roots) GameObject.Destroy(go);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (activeScene == scene) activeScene = _loaded.Count > 0 ? _loaded[0] : null;
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object to the persistent scene so that scene loads leave it alone.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == persistentScene) return;
        root.MoveToScene(persistentScene);
    }

    /// <summary>The first component of type T on an active object, scanning loaded scenes in load order, then the persistent scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in ScenesToSearch())
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in ScenesToSearch())
        {
            foreach (var root in scene.GetRootGameObjects()) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }

    private IEnumerable<Scene> ScenesToSearch()
    {
        foreach (var s in _loaded) yield return s;
        yield return persistentScene;
    }
}
