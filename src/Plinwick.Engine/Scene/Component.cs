namespace Plinwick.Engine;

/// <summary>Base of everything that can be attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform transform => gameObject.transform;
    public bool isAttached => _gameObject != null;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal virtual void ResetForCopy() => _gameObject = null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once on the copy after <see cref="Scenes.Instantiate"/> has copied every component of a tree.</summary>
    protected internal virtual void OnInstantiated() { }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

/// <summary>
/// A component with a lifecycle driven by the frame loop: awake, enable, start, the per-frame
/// calls, disable and destroy. Only objects that are active in a loaded scene get them.
/// </summary>
public abstract class GameBehaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isAttached) gameObject.RefreshBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && isAttached && gameObject.activeInHierarchy;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        awoken = started = enabledCalled = destroyed = false;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The window (or app) gained focus (true) or lost it (false).</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
}
