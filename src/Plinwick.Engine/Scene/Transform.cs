/*
 * Keeps a tree of transforms and converts between parent-relative and world values. The local
 * position, rotation and scale are the stored truth; the world matrix and world rotation are only
 * a cache. A write to a local value or a parent link ends in MarkDirty, which flags the node and
 * its descendants, and the next world read calls EnsureWorld, which rebuilds upward until it meets
 * a clean ancestor. World setters convert into the parent's space and store a local value.
 * SetParent updates both sides of the link and the scene's root list before it notifies anyone.
 */
using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent.
/// World values are cached and recomputed lazily when an ancestor moves.
/// Left-handed convention: x right, y up, z forward; forward is local +z.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    /// <summary>
    /// Kept at unit length: writers normalize it or store a world rotation that EnsureWorld already
    /// normalized.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Cached apart from the matrix, which also holds scale and so cannot serve directly as a
    /// rotation.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>Raised on this transform after its list of children changed (added, removed or reordered).</summary>
    public event Action<Transform>? childrenChanged;

    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public IReadOnlyList<Transform> children => _children;
    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => _parent == null ? gameObject.SceneRootIndex() : _parent._children.IndexOf(this);

    /// <summary>
    /// The index counts positions after this child is taken out: in A, B, C, moving A to 1 gives B,
    /// A, C. Out-of-range values are clamped, which is how SetAsLastSibling can pass int.MaxValue.
    /// A root is left where it is.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        _parent.RaiseChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        // Inverted anew on each read, unlike the cached forward matrix; keep the result when
        // converting many points.
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set
        {
            // With an unrotated parent at (10, 0, 0) and scale 2, world (14, 0, 0) is stored as
            // local (2, 0, 0).
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis without regard to rotation: local (1, 2, 1) under a parent
            // of (2, 2, 2) gives (2, 4, 2).
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is marked once, not once per property.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// Only rotates, so the length of the vector is kept and scale and position play no part.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it is applied first and turns about the object's
    /// own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this transform under <paramref name="newParent"/> (or to the scene root for none).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Runs before anything is changed, so a throw leaves the tree intact. A cycle would make
        // the parent walks, such as root, endless.
        for (var p = newParent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its own descendant.");
        }

        // World values and the active state must be read while the old parent is still linked;
        // afterwards they would be worked out from the new one.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var oldParent = _parent;
        var wasActive = gameObject.activeInHierarchy;

        if (oldParent != null)
        {
            oldParent._children.Remove(this);
        }
        else
        {
            gameObject.scene?.RemoveRoot(gameObject);
        }

        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // Joining a parent in another scene takes the object along; detaching, below, makes it
            // a root of the scene it is already in.
            if (newParent.gameObject.scene != gameObject.scene) gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            var scene = gameObject.scene;
            if (scene != null) scene.AddRoot(gameObject);
        }

        // When false, the local values are kept and the object may jump in the world.
        if (worldPositionStays)
        {
            _worldDirty = true;
            if (newParent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                // World scale 6 under a parent scale of 2 becomes local 3. A zero parent axis
                // gives 0 rather than a division by zero.
                _localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
        }

        MarkDirty();
        // Handlers run only once links, scene and local values are final, so they see a consistent
        // tree.
        oldParent?.RaiseChildrenChanged();
        newParent?.RaiseChildrenChanged();
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Detaches every child to the scene root, keeping world positions.</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null, true);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    /// <summary>
    /// Links without the cycle check, scene change or events of SetParent, and keeps the local
    /// values. It does not remove this transform from an earlier parent's list.
    /// </summary>
    internal void SetParentRaw(Transform newParent)
    {
        _parent = newParent;
        newParent._children.Add(this);
        MarkDirty();
    }

    internal void RaiseChildrenChanged() => childrenChanged?.Invoke(this);

    /// <summary>
    /// Leaves the child's own parent reference in place and raises no event.
    /// </summary>
    internal void RemoveChildSilently(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        // Children may hold clean caches even when this one is already dirty.
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        // Vectors are rows, so the leftmost factor applies first: with scale 2 and position (5, 0,
        // 0), point (1, 0, 0) goes to (7, 0, 0). Translating first would scale the position too.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            // Quaternions apply the right-hand factor first, so the parent stands on the left here
            // but on the right in the matrix product.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
