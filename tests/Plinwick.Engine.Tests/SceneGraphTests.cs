/*
 * Exercises the object model: transforms and parenting, copying of templates, behaviour callbacks,
 * the log stream and scene loading. Objects made with new GameObject join the scene that the
 * constructor creates, and templates stay inactive until Instantiate copies them into it.
 * Behaviour callbacks are driven by explicit calls to Step, so their order can be compared
 * exactly. Two tests also require that frequent operations allocate no managed memory, by
 * comparing the thread's allocation counter before and after a loop.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Plinwick.Engine.Tests;

public sealed class SceneGraphTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Scene _scene;

    public SceneGraphTests() => _scene = _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = MathUtil.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        // The parent's scale makes this (0, 0, 2), its yaw turns that to (2, 0, 0), and its
        // position moves it to x = 12.
        child.transform.localPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns local forward (+z) to world +x.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        child.transform.position = new Vector3(10, 4, 0);
        // Setting the world position runs the chain backwards: (0, 4, 0) from the parent,
        // unchanged by the yaw, then halved by the scale.
        Near(new Vector3(0, 2, 0), child.transform.localPosition);
    }

    [Fact]
    public void SetParent_keeps_or_drops_world_position()
    {
        var a = new GameObject("a");
        a.transform.position = new Vector3(5, 0, 0);
        var kept = new GameObject("kept");
        kept.transform.position = new Vector3(1, 1, 1);
        // With true the world position is kept, so the local one becomes 1 - 5 = -4 in x. With
        // false, below, the local value (1, 1, 1) is kept and the object moves to x = 6.
        kept.transform.SetParent(a.transform, true);
        Near(new Vector3(1, 1, 1), kept.transform.position);
        Near(new Vector3(-4, 1, 1), kept.transform.localPosition);

        var dropped = new GameObject("dropped");
        dropped.transform.position = new Vector3(1, 1, 1);
        dropped.transform.SetParent(a.transform, false);
        Near(new Vector3(6, 1, 1), dropped.transform.position);
        Assert.Equal(new[] { "kept", "dropped" }, a.transform.children.Select(c => c.gameObject.name));
        Assert.DoesNotContain(kept, _scene.GetRootGameObjects());
    }

    [Fact]
    public void Children_changed_is_raised_on_add_remove_and_reorder()
    {
        var p = new GameObject("p");
        var calls = 0;
        p.transform.childrenChanged += _ => calls++;
        var c1 = new GameObject("c1");
        var c2 = new GameObject("c2");
        c1.transform.SetParent(p.transform);
        c2.transform.SetParent(p.transform);
        c2.transform.SetSiblingIndex(0);
        c1.transform.SetParent(null);
        GameObject.Destroy(c2);
        // One call each for two additions, the reorder, the detachment and the destruction. The
        // child count is already 0 without a step, so Destroy detaches at once.
        Assert.Equal(5, calls);
        Assert.Equal(0, p.transform.childCount);
    }

    [Fact]
    public void Euler_round_trip()
    {
        // The angles are compared as plain numbers, so a yaw of 270 must come back as 270 and not
        // as the equivalent -90.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 0) })
        {
            Near(e, MathUtil.ToEuler(MathUtil.Euler(e)));
        }
    }

    /// <summary>
    /// Has one field for each case the copier must tell apart: a reference inside the tree, one
    /// outside it, a list of plain objects, a field marked NonSerialized, and a delegate.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? point;
        public GameObject? external;
        public List<Data> items = new();
        [NonSerialized] public object? runtime;
        public Action? callback;
    }

    /// <summary>
    /// A plain class rather than a component, so the copier has to clone it and also redirect the
    /// reference inside it.
    /// </summary>
    private sealed class Data
    {
        public int value;
        public Transform? target;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_redirects_inner_references()
    {
        var external = new GameObject("outside");
        var template = GameObject.CreateTemplate("Sheep");
        var point = GameObject.CreateTemplate("Point");
        point.transform.SetParent(template.transform, false);
        point.transform.localPosition = new Vector3(0, 2, 0);
        var holder = template.AddComponent<Holder>();
        holder.point = point.transform;
        holder.external = external;
        holder.items.Add(new Data { value = 7, target = point.transform });
        holder.runtime = new object();
        holder.callback = () => { };

        var copy = GameObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("Sheep", copy.name);
        // References into the template's tree must point at the copy's own child, while the
        // outside object stays shared. Otherwise moving one copy's point would move the
        // template's.
        Assert.Same(copy.transform.GetChild(0), h.point);
        Assert.Same(external, h.external);
        Assert.NotSame(holder.items, h.items);
        Assert.NotSame(holder.items[0], h.items[0]);
        Assert.Equal(7, h.items[0].value);
        Assert.Same(h.point, h.items[0].target);
        // Runtime state and callbacks are not carried over, so a copy must set up its own.
        Assert.Null(h.runtime);
        Assert.Null(h.callback);
        Assert.Contains(copy, _scene.GetRootGameObjects());
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    private sealed class Recorder : GameBehaviour
    {
        /// <summary>
        /// The list stays readable after the object is destroyed, because the test still holds the
        /// recorder.
        /// </summary>
        public readonly List<string> calls = new();
        protected internal override void Awake() => calls.Add("Awake");
        protected internal override void OnEnable() => calls.Add("OnEnable");
        protected internal override void Start() => calls.Add("Start");
        protected internal override void Update() => calls.Add("Update");
        protected internal override void LateUpdate() => calls.Add("LateUpdate");
        protected internal override void OnDisable() => calls.Add("OnDisable");
        protected internal override void OnDestroy() => calls.Add("OnDestroy");
    }

    [Fact]
    public void Behaviour_lifecycle_follows_activation()
    {
        var go = new GameObject("b");
        var r = go.AddComponent<Recorder>();
        _engine.Step();
        go.SetActive(false);
        // This step adds no entry, since the object is inactive. Turning it on again brings
        // OnEnable and the updates, but no second Awake or Start.
        _engine.Step();
        go.SetActive(true);
        _engine.Step();
        GameObject.Destroy(go);
        _engine.Step();
        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" },
            r.calls);
    }

    private sealed class Quiet : GameBehaviour
    {
        public int enables;
        protected internal override void OnEnable() => enables++;
    }

    [Fact]
    public void Turning_a_pooled_object_with_behaviours_off_and_on_allocates_nothing()
    {
        // Pools do this on every spawn and every return.
        var go = new GameObject("pooled");
        var quiet = go.AddComponent<Quiet>();
        new GameObject("child").transform.SetParent(go.transform, false);
        // The step and the first off and on let one-time work happen before measuring, so the loop
        // shows only the steady cost.
        _engine.Step();
        go.SetActive(false);
        go.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One enable when added, one from the warm-up and 100 from the loop.
        Assert.Equal(102, quiet.enables);
    }

    [Fact]
    public void Writing_a_log_line_copies_no_listener_list_and_a_removed_listener_hears_nothing()
    {
        var stream = new LogStream();
        var heard = 0;
        var other = 0;
        // Kept in variables because removal needs an equal delegate, and a second lambda with the
        // same text would not be one.
        Action<LogEntry> count = _ => heard++;
        Action<LogEntry> second = _ => other++;
        stream.messageReceived += count;
        stream.messageReceived += second;
        stream.Write(LogType.Log, "warm");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) stream.Write(LogType.Log, "Remove item: Wool");
        // Zero bytes over 100 lines means that neither the entry nor the walk over the listeners
        // may use the heap.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        stream.messageReceived -= second;
        stream.Write(LogType.Log, "after");
        // The first listener hears 1 + 100 + 1 lines; the second misses the last one, written
        // after its removal.
        Assert.Equal(102, heard);
        Assert.Equal(101, other);
    }

    [Fact]
    public void Persistent_objects_survive_a_single_scene_load()
    {
        // The builder ignores the scene it is given, yet its object must end up in Farm, so new
        // objects have to go to the scene being built.
        _engine.scenes.RegisterBuilder("Farm", s => new GameObject("ground"));
        var keep = new GameObject("boot");
        _engine.scenes.DontDestroyOnLoad(keep);
        var lost = new GameObject("lost");
        var farm = _engine.scenes.LoadScene("Farm");
        Assert.Same(farm, _engine.scenes.activeScene);
        Assert.True(keep.activeInHierarchy);
        Assert.True(lost.isDestroyed);
        // Single also proves that the kept object is not among Farm's roots, although it is still
        // active.
        Assert.Equal("ground", farm.GetRootGameObjects().Single().name);
        Assert.False(_scene.isLoaded);
    }
}
