namespace Korvane.ECS;

/// <summary>
/// A stack of inactive objects with callbacks for creating, taking and giving back. Past
/// <see cref="maxSize"/> kept objects a released one is let go. Releasing an object that is already
/// in the pool is not detected here; <see cref="Contains"/> tells.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _stack;
    private readonly HashSet<T> _waiting = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;

    public readonly int maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, int defaultCapacity = 10, int maxSize = 1000)
    {
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        this.maxSize = maxSize;
        _stack = new Stack<T>(defaultCapacity);
    }

    /// <summary>Objects waiting in the pool.</summary>
    public int CountInactive => _stack.Count;

    /// <summary>True while the object waits in the pool.</summary>
    public bool Contains(T item) => _waiting.Contains(item);

    /// <summary>The objects waiting in the pool, most recently released first.</summary>
    public IEnumerable<T> Waiting => _stack;

    /// <summary>Objects made by the pool so far.</summary>
    public int CountAll { get; private set; }

    /// <summary>The most recently released object, or a new one.</summary>
    public T Get()
    {
        T item;
        if (_stack.Count > 0)
        {
            item = _stack.Pop();
            _waiting.Remove(item);
        }
        else
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Runs the release step, then keeps the object unless the pool is full.</summary>
    public void Release(T item)
    {
        _onRelease?.Invoke(item);
        if (_stack.Count < maxSize && _waiting.Add(item)) _stack.Push(item);
    }
}
