/*
 * Connects the components of a scene tree to the behaviour lifecycle by tracking when each object
 * becomes active or inactive. activeInHierarchy is worked out on demand from the own flags up the
 * parent chain and the load state of the root's scene, while _lastActiveInHierarchy remembers the
 * state last passed on. SetActive and MoveToScene make their change, then go through
 * OnHierarchyActiveMaybeChanged to PropagateActive, which calls the registry for objects whose two
 * states differ. The Raw methods change data without that step, so behaviours wake only when a
 * later SetActive propagates the result.
 */
namespace Plinwick.Engine;

/// <summary>
/// A named node of the scene graph: a transform, an ordered list of components, an active flag.
/// An object belongs to one scene, or to none when it is a template.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _lastActiveInHierarchy;

    public string name { get; set; }
    public Transform transform { get; }
    public Scene? scene { get; private set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public bool isDestroyed { get; private set; }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.CurrentOrNull?.scenes.activeScene) { }

    private GameObject(string name, Scene? targetScene)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (targetScene != null)
        {
            scene = targetScene;
            targetScene.AddRoot(this);
        }
        // Read after the scene is set, because the result depends on it. Nothing has to be
        // propagated, as the transform is the only component so far.
        _lastActiveInHierarchy = activeInHierarchy;
    }

    /// <summary>Creates an object in no scene: a template to be instantiated, never ticked.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>Creates an object at the root of <paramref name="targetScene"/>.</summary>
    public static GameObject CreateIn(Scene targetScene, string name) => new(name, targetScene);

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// An object in no scene, or in one that is not loaded, is inactive even when its own flags are
    /// all true. The scene is read from the root of the tree.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
            {
                if (!t.gameObject._activeSelf) return false;
            }
            var s = transform.root.gameObject.scene;
            return s != null && s.isLoaded;
        }
    }

    public bool isTemplate => transform.root.gameObject.scene == null;

    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.isAttached) throw new InvalidOperationException("The component is attached to another object already.");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.Attach(this);
        _components.Add(component);
        if (component is GameBehaviour b) Engine.CurrentOrNull?.behaviours.Register(b);
        // The component is in the list by now, so its Awake can find it through GetComponent. A
        // disabled behaviour on an active object still gets Awake, but OnEnable waits until it is
        // enabled.
        if (component is GameBehaviour gb && activeInHierarchy) Engine.CurrentOrNull?.behaviours.Activate(gb);
        return component;
    }

    /// <summary>
    /// The first match in list order wins. The constructor puts the transform first, so asking for
    /// Component gives the transform. T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants, in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template is never active in the hierarchy, so it is let through here; otherwise
        // searching one would find nothing unless includeInactive is set.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops: the children list is an interface, and its enumerator would be a new object per call.
        for (var i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            if (!includeInactive && !go._activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Tests own flags from this object downwards, so a template needs no special case and an
    /// inactive ancestor does not empty the result.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
        {
            if (c is T t) list.Add(t);
        }
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// The search starts at the object itself and does not look at active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Does nothing for a transform or for a component that is not in the list. The component
    /// leaves the list first but keeps its owner, so OnDisable and OnDestroy can still use
    /// gameObject while GetComponent no longer finds it.
    /// </summary>
    public void RemoveComponent(Component component)
    {
        if (component is Transform || !_components.Remove(component)) return;
        if (component is GameBehaviour b) Engine.CurrentOrNull?.behaviours.Destroy(b);
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public static void Destroy(GameObject obj) => obj.DestroyNow();

    private void DestroyNow()
    {
        if (isDestroyed) return;
        // Children go from last to first because each one takes itself out of the parent's child
        // list: with three children the order is 2, 1, 0, and the indexes still to visit stay
        // valid.
        for (var i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).gameObject.DestroyNow();
        var engine = Engine.CurrentOrNull;
        foreach (var c in _components)
        {
            if (c is GameBehaviour b) engine?.behaviours.Destroy(b);
        }
        if (transform.parent != null)
        {
            var p = transform.parent;
            p.RemoveChildSilently(transform);
            p.RaiseChildrenChanged();
        }
        else
        {
            scene?.RemoveRoot(this);
        }
        // Set after the callbacks, so this object's own OnDisable and OnDestroy still see it in
        // its scene. From here on activeInHierarchy is false.
        isDestroyed = true;
        scene = null;
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiation.Instantiate(original, parent, worldPositionStays);

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>
    /// Skips the checks and registry calls of AddComponent, so the component gets no Awake until a
    /// later propagation activates it.
    /// </summary>
    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>
    /// Behaviours are not told of the new scene here. Instantiate calls this while the root is
    /// inactive and wakes the tree later with SetActive.
    /// </summary>
    internal void AttachToSceneRaw(Scene target)
    {
        SetSceneRecursive(target);
        if (transform.parent == null) target.AddRoot(this);
    }

    internal int SceneRootIndex() => scene?.RootIndexOf(this) ?? -1;

    internal void SetSceneRecursive(Scene? newScene)
    {
        scene = newScene;
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetSceneRecursive(newScene);
    }

    /// <summary>Moves a root object (and its tree) to another scene.</summary>
    internal void MoveToScene(Scene target)
    {
        if (transform.parent != null) throw new InvalidOperationException("Only root objects can move between scenes.");
        // Taken before the move so that both states can be compared. Between two loaded scenes an
        // active tree gets no callbacks; moving it to an unloaded one disables its behaviours.
        var was = activeInHierarchy;
        scene?.RemoveRoot(this);
        SetSceneRecursive(target);
        target.AddRoot(this);
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        // The second comparison catches a state that was changed raw and not passed on yet.
        // Switching on a child under an inactive parent gives false for all three values, so
        // nothing runs.
        if (now == wasActive && now == _lastActiveInHierarchy) return;
        PropagateActive();
    }

    /// <summary>
    /// Children are visited even if this object's state is unchanged, since each compares against
    /// its own remembered state. A child whose own flag is off stays inactive and gets no callback.
    /// </summary>
    internal void PropagateActive()
    {
        var now = activeInHierarchy;
        if (now != _lastActiveInHierarchy)
        {
            // Stored before the callbacks run: a SetActive(false) from inside one must find true
            // here, or the matching disable would be skipped.
            _lastActiveInHierarchy = now;
            var engine = Engine.CurrentOrNull;
            if (engine != null)
            {
                foreach (var c in _components)
                {
                    if (c is not GameBehaviour b) continue;
                    if (now) engine.behaviours.Activate(b);
                    else engine.behaviours.Deactivate(b);
                }
            }
        }
        // By index: the read-only list's enumerator would be boxed, and pooled objects toggle on every spawn.
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.PropagateActive();
    }

    internal void RefreshBehaviour(GameBehaviour b)
    {
        var engine = Engine.CurrentOrNull;
        // While the object is inactive the new enabled value is merely stored; Activate reads it
        // once the object becomes active.
        if (engine == null || !activeInHierarchy) return;
        if (b.enabled) engine.behaviours.Activate(b);
        else engine.behaviours.Deactivate(b);
    }

    public override string ToString() => name;
}
