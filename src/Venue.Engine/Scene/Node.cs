/*
 * A scene graph node keeps three linked states: its place in the tree, whether it is active, and
 * its pose. Pose setters store local values and mark the subtree dirty; world values are rebuilt
 * from the parents when next read. Changes of parent or of the active flag recompute activity down
 * the subtree and then pass the affected components to Lifecycle.Refresh, which runs their
 * callbacks. Nodes made without a parent while the runtime has a staging target go under that
 * inactive holder, so their components stay asleep until SetParent moves them out.
 */
using System.Numerics;
using Venue.Engine.Loop;

namespace Venue.Engine.Scene;

/// <summary>
/// A named node of the scene graph: a transform, an ordered list of children and its components.
/// Nodes belong to the runtime that was current when they were made; a node made without a parent
/// is a root of the current scene.
/// </summary>
public sealed class Node
{
    /// <summary>
    /// The real link, which may be the staging holder; the public Parent shows null in that case.
    /// </summary>
    Node? _parent;
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of this node's own flag and its parent's activity. Propagate keeps it in step,
    /// so reading it needs no walk up the tree.
    /// </summary>
    bool _activeInHierarchy;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first read builds the matrix. The dirty walk relies on a rule: below a
    /// dirty node everything is dirty too.
    /// </summary>
    bool _worldDirty = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>
    /// Marked as standing still for good (neither it nor its parts move or animate), so what draws or
    /// culls it may prepare it once; nothing stops a static node from being moved.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Roots marked so survive scene loads.</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>Bumped whenever this node's world transform may have changed; renderers can cache on it.</summary>
    public int TransformVersion { get; private set; }

    public Node(string name = "Node", Node? parent = null)
    {
        // The parent's runtime wins over the current one, so a child is always made in the same
        // runtime as its parent.
        Runtime = parent?.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("No runtime is current: create a Runtime first.");
        Name = name;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            // With a staging target set, a parentless node starts inactive. Components added to it
            // are attached but not woken, since Refresh calls Awake only on nodes active in the
            // hierarchy.
            var holder = Runtime.StagingTarget;
            if (holder != null)
            {
                _parent = holder;
                holder._children.Add(this);
                _activeInHierarchy = false;
            }
            else
            {
                Runtime.AddRoot(this);
                _activeInHierarchy = true;
            }
        }
    }

    // Staging holder: a hidden inactive parent, not part of any scene.
    internal Node(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        _activeSelf = false;
        _activeInHierarchy = false;
    }

    // ---------------- hierarchy ----------------

    public Node? Parent
    {
        // A staged node looks like a root from outside. World pose, Root and LossyScale walk
        // through this property too, so the holder adds nothing to them.
        get => _parent != null && ReferenceEquals(_parent, Runtime.StagingHolder) ? null : _parent;
        set => SetParent(value, true);
    }

    internal Node? RawParent => _parent;
    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Node GetChild(int index) => _children[index];

    public int GetSiblingIndex()
    {
        var list = _parent?._children ?? Runtime.RootList;
        return list.IndexOf(this);
    }

    /// <summary>
    /// The index counts positions after this node has been taken out. With four siblings three
    /// remain, so 3 or anything larger puts it last and a negative index puts it first.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Runtime.RootList;
        int current = list.IndexOf(this);
        if (current < 0) return;
        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A node counts as a child of itself, which is what lets SetParent refuse a node as its own
    /// parent.
    /// </summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n != null; n = n._parent) if (ReferenceEquals(n, other)) return true;
        return false;
    }

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: to the scene's roots), last among its
    /// siblings. With <paramref name="keepWorldPose"/> the world position, rotation and scale stay.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPose = true)
    {
        if (parent != null && ReferenceEquals(parent.Runtime, Runtime) == false)
            throw new ArgumentException("Cannot parent across runtimes.");
        if (parent != null && parent.IsChildOf(this))
            throw new ArgumentException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        // Parent is null both for a root and for a staged node. The second test lets
        // SetParent(null) go on for a staged node, which really has to move from the holder to the
        // roots.
        if (ReferenceEquals(parent, Parent) && !(parent == null && ReferenceEquals(_parent, Runtime.StagingHolder))) return;

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // Read before the links change, because these getters compute through the current parent.
        if (keepWorldPose) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        if (_parent != null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);

        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Runtime.AddRoot(this);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = worldPos; _localRotation = worldRot; _localScale = worldScale;
            }
            else
            {
                // The world pose is expressed in the new parent's space. World rotation is parent
                // times local, so local is the inverse parent rotation times world. Scale is
                // divided per axis: a world scale of 6 under a parent scale of 2 becomes 3.
                var inv = parent.WorldToLocalMatrix;
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last because it can run component callbacks, which then see the finished links and
        // pose.
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out, so the world value is kept instead of
    /// becoming infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Child by name or by path ("A/B/C", names matched exactly, blanks included), starting at this node's children.
    /// </summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Node? current = this;
        int start = 0;
        // Each pass resolves one segment. For "A/B" the first pass finds A and sets start to 2;
        // the second finds no slash, looks for B under A and returns. The search does not
        // backtrack: if the first child named A has no B, a second child named A is not tried.
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var segment = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            current = current.FindChild(segment);
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    Node? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (name.SequenceEqual(c.Name)) return c;
        return null;
    }

    /// <summary>First node of this subtree (this one included) with the name, depth first.</summary>
    public Node? FindInDescendants(string name, bool includeInactive = true)
    {
        // The whole subtree can be skipped, since nothing below an inactive node is active in the
        // hierarchy.
        if (!includeInactive && !_activeInHierarchy) return null;
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var hit = c.FindInDescendants(name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            // Children are pushed in reverse so they pop in child order: a node A with children B
            // and D, where B has a child C, gives A, B, C, D. They are read only when the caller
            // asks for the next node, so changes made to the current node's children during the
            // loop are seen.
            for (int i = n._children.Count - 1; i >= 0; i--) stack.Push(n._children[i]);
        }
    }

    // ---------------- activity ----------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        // A node without a parent is a root and counts as having an active parent, except for the
        // staging holder, which must stay inactive.
        bool parentActive = _parent == null ? !ReferenceEquals(this, Runtime.StagingHolder) : _parent._activeInHierarchy;
        bool now = _activeSelf && parentActive && !ReferenceEquals(this, Runtime.StagingHolder);
        if (now == _activeInHierarchy) return;
        // Flags are set for the whole subtree before any callback runs, so a callback never sees a
        // half-updated tree.
        var changed = new List<Node>();
        Propagate(this, now, changed);
        foreach (var n in changed)
        {
            if (n._activeInHierarchy != now) continue; // a callback changed it again
            // A copy, because callbacks may add or remove components on this node.
            var components = n._components.ToArray();
            foreach (var c in components)
            {
                // Done before OnDisable runs, and also for components that were already disabled,
                // for which Refresh would change nothing.
                if (!now) c.StopAllRoutines();
                Lifecycle.Refresh(c);
            }
        }
    }

    static void Propagate(Node n, bool active, List<Node> changed)
    {
        bool value = active && n._activeSelf;
        // An unchanged node ends the walk, because its descendants depend on it. When a parent is
        // switched on, a child whose own flag is off stays false and its subtree is left alone.
        if (n._activeInHierarchy == value) return;
        n._activeInHierarchy = value;
        changed.Add(n);
        foreach (var c in n._children) Propagate(c, value, changed);
    }

    // ---------------- components ----------------

    public T AddComponent<T>() where T : Component, new() =>
        OnePerNode<T>.Holds && GetComponent<T>() is { } held && held.GetType() == typeof(T) ? held : (T)AddComponent(new T());

    /// <summary>
    /// A static field in a generic class is set up once per T, so the attribute is looked up by
    /// reflection only once for each component type.
    /// </summary>
    static class OnePerNode<T>
    {
        public static readonly bool Holds = typeof(T).IsDefined(typeof(OnePerNodeAttribute), inherit: false);
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        // Only an exact type match counts as already held; a component of a derived type does not
        // prevent adding this one.
        if (type.IsDefined(typeof(OnePerNodeAttribute), inherit: false) && _components.FirstOrDefault(c => c.GetType() == type && !c.IsDestroyed) is { } held)
            return held;
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The component is attached and listed before Refresh, so Awake can use Node and find it
    /// through GetComponent. On an active node Awake and, if it is enabled, OnEnable have run when
    /// this returns; Start is only queued.
    /// </summary>
    Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        c.Attach(this);
        _components.Add(c);
        Lifecycle.Refresh(c);
        return c;
    }

    // Attaches a copy made by Instantiate without running lifecycle callbacks yet.
    internal void AttachCloned(Component c)
    {
        // A memberwise copy still carries the source's node, lifecycle flags, slots and routine
        // list, so these are cleared before the copy joins this node.
        c.ResetEngineState(this);
        _components.Add(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order of adding; T may also be an interface or a base class.
    /// Destroyed components are skipped, but one that is only pending destruction is still
    /// returned.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides that component is null when the method returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// The search starts with this node itself and goes depth first, so a match here wins over one
    /// in a child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && !n._activeInHierarchy) continue;
            foreach (var c in n._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Starts at this node and walks up, whether or not the nodes are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------- transform ----------------

    // Writing the value a transform already has changes nothing: it marks nothing dirty, so what holds
    // a pose every frame costs no world matrices, bounds or collider updates.
    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition == value) return; _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { if (_localRotation == value) return; _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => Coordinates.ToEuler(_localRotation);
        set => LocalRotation = Coordinates.Euler(value);
    }

    /// <summary>
    /// Angles may read back differently from those written while meaning the same rotation: (100,
    /// 0, 0) comes back as about (80, 180, 180). Adding to a single angle read from here can
    /// therefore give surprising turns.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => Coordinates.ToEuler(Rotation);
        set => Rotation = Coordinates.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return _localToWorld; } }

    /// <summary>
    /// Inverted anew on each read, so keep the result in a local when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set
        {
            var p = Parent;
            // The world value is turned into the parent's space. Unlike LocalPosition, this setter
            // marks the node dirty even when the value is unchanged.
            _localPosition = p == null ? value : Vector3.Transform(value, p.WorldToLocalMatrix);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            var p = Parent;
            _localRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies the scales up the chain on each read: a scale of 2 under a parent scale
            // of 3 gives 6.
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>
    /// Setting it rebuilds the rotation with world Y as up, so any roll is lost; a vector of almost
    /// no length gives the identity rotation.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Coordinates.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes both fields and marks dirty once, without comparing them with the old values.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    /// <summary>
    /// Points take scale, rotation and translation. The direction methods below apply rotation
    /// only, so length is kept.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, which suits offsets between two points.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Moves by <paramref name="delta"/> along the node's own axes (or world axes).</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the node's own axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Coordinates.Euler(eulerDegrees);
        // In a quaternion product the right operand acts first. Putting q on the left turns about
        // the world axes after the present rotation; putting it on the right turns about the
        // node's own axes.
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(_localRotation * q);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // With the target practically at the node's own position there is no direction to look in,
        // so the rotation stays as it is.
        if (dir.LengthSquared() > 1e-12f) Rotation = Coordinates.LookRotation(dir, up);
    }

    /// <summary>Grows on every transform change anywhere, so a cache over many nodes can tell at once that none moved.</summary>
    internal static int TransformGeneration;

    void MarkDirty()
    {
        TransformGeneration++;
        // A dirty node's descendants are all dirty already, so the walk stops there.
        if (_worldDirty) { TransformVersion++; return; }
        MarkDirtyRecursive(this);
    }

    static void MarkDirtyRecursive(Node n)
    {
        n._worldDirty = true;
        n.TransformVersion++;
        foreach (var c in n._children) if (!c._worldDirty) MarkDirtyRecursive(c);
    }

    void EnsureWorld()
    {
        if (!_worldDirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        // The parent's matrix follows on the right, so a child at (1, 0, 0) under an unrotated
        // parent at (10, 0, 0) with scale 2 ends up at (12, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var p = Parent;
        if (p == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent is brought up to date first, which also keeps the rule that a clean node
            // has no dirty parent.
            p.EnsureWorld();
            _localToWorld = local * p._localToWorld;
            // Rotation is tracked apart from the matrix, because scale and skew mixed into the
            // matrix would distort a rotation read from it.
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
        }
        _worldDirty = false;
    }

    // ---------------- destruction bookkeeping ----------------

    internal void MarkDestroyPending()
    {
        // The whole subtree is marked at once, so IsAlive turns false for every descendant and
        // Refresh no longer lets their components go live.
        foreach (var n in SelfAndDescendants()) n.DestroyPending = true;
    }

    /// <summary>
    /// Cuts only the link upwards; the node keeps its children and components, and its activity
    /// flag and cached world matrix are not recomputed here.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
