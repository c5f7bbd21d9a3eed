using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// An object of the scene graph: a name, a place in the tree, an active flag, a local transform,
/// a tag and a collision layer, and the components that give it behaviour.
/// </summary>
public sealed class Node
{
    // Children in the order they were added. Removing one leaves a gap (null) at its slot, so a parent of thousands of
    // props loses one in constant time; the gaps are closed in one pass the next time the children are read.
    private readonly List<Node> _children = new();
    private int _gaps;
    private int _slot = -1;                 // this node's index in its parent's child list
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;
    // Matrices worked out from the transform, kept until it (or a parent's) changes: the world matrix remembers which
    // version of its parent's it was made from, so a move anywhere up the tree is seen by everything below it.
    private Matrix4x4 _localMatrix, _worldMatrix, _worldInverse;
    private bool _localValid, _worldValid, _inverseValid;
    private Node? _worldFrom;
    private int _worldFromVersion;
    private int _worldVersion;
    private bool _activeSelf = true;
    private int _layer;

    public Node(string name = "node") { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Collision layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes; the physics layer wakes resting bodies with it.</summary>
    internal event Action<Node>? LayerChanged;

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => Packed;
    public int ChildCount => _children.Count - _gaps;
    public Node GetChild(int index) => Packed[index];

    /// <summary>The child list with its gaps closed.</summary>
    private List<Node> Packed
    {
        get
        {
            if (_gaps > 0) CloseGaps();
            return _children;
        }
    }

    private void CloseGaps()
    {
        int w = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c == null) continue;
            c._slot = w;
            _children[w++] = c;
        }
        _children.RemoveRange(w, _children.Count - w);
        _gaps = 0;
    }

    private void AppendChild(Node child)
    {
        child._slot = _children.Count;
        _children.Add(child);
    }

    private void RemoveChild(Node child)
    {
        int slot = child._slot;
        child._slot = -1;
        if ((uint)slot >= (uint)_children.Count || _children[slot] != child)
        {
            // Not where it was put (cannot happen unless the list was changed behind our back): search for it.
            if (_gaps > 0) CloseGaps();
            _children.Remove(child);
            return;
        }
        if (slot == _children.Count - 1) { _children.RemoveAt(slot); return; }
        _children[slot] = null!;
        _gaps++;
    }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this node's root belongs to; null while detached.</summary>
    public Scene? Scene { get; private set; }
    public World? World => Scene?.World;
    public bool ActiveSelf => _activeSelf;
    /// <summary>True when this node and every ancestor are active and the tree is in a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Changes the visual components read: the renderer may cache per node until this changes.</summary>
    public int Version { get; private set; }

    // ---- transform ----

    public Vector3 LocalPosition { get => _localPosition; set { Moving(); _localPosition = value; TransformChanged(); } }
    public Quaternion LocalRotation { get => _localRotation; set { Moving(); _localRotation = Quaternion.Normalize(value); TransformChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { Moving(); _localScale = value; TransformChanged(); } }

    // Where the node stood when the world's current step first moved it (see StepMotion).
    internal long MotionStep = -1;
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation;
    internal Vector3 StepStartScale;

    private void Moving() => Scene?.World.Motion.Note(this);

    internal void KeepStepStart()
    {
        StepStartPosition = _localPosition;
        StepStartRotation = _localRotation;
        StepStartScale = _localScale;
    }

    /// <summary>
    /// Marks this step's move as a jump (a respawn, a reset): the node is drawn at its new place at once instead of
    /// being swept there from the old one.
    /// </summary>
    public void Jumped()
    {
        if (MotionStep >= 0) KeepStepStart();
    }

    /// <summary>Sets the local transform without noting a move (drawing between steps, and putting it back after).</summary>
    internal void ShowTransform(in Vector3 position, in Quaternion rotation, in Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        TransformChanged();
    }

    private void TransformChanged()
    {
        _localValid = false;
        _worldValid = false;
        Scene?.World.VisualChanges.NodeChanged(this);
    }

    /// <summary>Round of <see cref="VisualChanges"/> in which this node was last queued.</summary>
    internal int QueuedRound;

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localValid)
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localValid = true;
            }
            return _localMatrix;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = Parent;
            if (parent == null)
            {
                if (!_worldValid || _worldFrom != null) SetWorld(LocalMatrix, null);
                return _worldMatrix;
            }
            var above = parent.WorldMatrix;
            if (!_worldValid || _worldFrom != parent || _worldFromVersion != parent._worldVersion) SetWorld(LocalMatrix * above, parent);
            return _worldMatrix;
        }
    }

    private void SetWorld(in Matrix4x4 world, Node? from)
    {
        _worldMatrix = world;
        _worldFrom = from;
        _worldFromVersion = from?._worldVersion ?? 0;
        _worldValid = true;
        _inverseValid = false;
        _worldVersion++;
    }

    /// <summary>The inverse of <see cref="WorldMatrix"/>.</summary>
    private Matrix4x4 WorldInverse
    {
        get
        {
            var world = WorldMatrix;
            if (!_inverseValid)
            {
                Matrix4x4.Invert(world, out _worldInverse);
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, Parent.WorldInverse);
        }
    }

    /// <summary>Product of the scales up the tree (ignores rotation skew).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the node so that its forward axis points at a world point, keeping its up axis toward +y.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Moves the node along its own axes by a local offset (world units).</summary>
    public void Translate(Vector3 localOffset) => Position += Vector3.Transform(localOffset, Rotation);

    public void SetLocalScaleX(float x) => LocalScale = _localScale with { X = x };
    public void SetLocalScaleY(float y) => LocalScale = _localScale with { Y = y };
    public void SetLocalScaleZ(float z) => LocalScale = _localScale with { Z = z };

    /// <summary>Marks the node's look as changed (text, colour, image) for renderer caches.</summary>
    public void Touch()
    {
        Version++;
        Scene?.World.VisualChanges.NodeChanged(this);
    }

    // ---- tree ----

    /// <summary>Adds a child node (detaching it from its old parent). Returns the child.</summary>
    public Node AddChild(Node child, bool keepWorld = false)
    {
        child.SetParent(this, keepWorld);
        return child;
    }

    /// <summary>Creates a new child node with the given name.</summary>
    public Node CreateChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent == this) throw new InvalidOperationException("A node cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A node cannot be moved below its own descendant.");
        var worldPos = Position; var worldRot = Rotation;
        if (Parent != null) Parent.RemoveChild(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        parent?.AppendChild(this);
        if (keepWorld) { Position = worldPos; Rotation = worldRot; }
        SetSceneRecursive(parent?.Scene);
        RefreshActive();
        // The local transform now counts from another parent: sweeping from the old one's numbers would fly off.
        Jumped();
        // A new parent moves the subtree in the world (unless it kept its place, which the setters above reported).
        Scene?.World.VisualChanges.NodeChanged(this);
    }

    internal void AttachToScene(Scene scene)
    {
        if (Parent != null) { Parent.RemoveChild(this); Parent = null; }
        SetSceneRecursive(scene);
        RefreshActive();
    }

    internal void DetachFromScene()
    {
        SetSceneRecursive(null);
        RefreshActive();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Packed) c.SetSceneRecursive(scene);
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Node? Find(string name)
    {
        foreach (var c in Packed) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public Node? FindPath(string path)
    {
        Node? n = this;
        foreach (var part in path.Split('/'))
        {
            n = n?.Find(part);
            if (n == null) return null;
        }
        return n;
    }

    /// <summary>The first node named <paramref name="name"/> in this subtree (depth first, this node included).</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in Packed)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Packed.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- activity ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Version++;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = !IsDestroyed && _activeSelf && Scene != null && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            // Children may still differ (e.g. a child re-parented under an active node).
            RefreshChildren();
            return;
        }
        ActiveInHierarchy = now;
        if (_components.Count > 0)
        {
            var comps = ListCopy<Component>.Take(_components);
            try
            {
                if (now) foreach (var comp in comps.Span) comp.HandleNodeActivated();
                else foreach (var comp in comps.Span) comp.HandleNodeDeactivated();
            }
            finally { comps.Give(); }
        }
        RefreshChildren();
    }

    private void RefreshChildren()
    {
        if (ChildCount == 0) return;
        var children = ListCopy<Node>.Take(Packed);
        try { foreach (var c in children.Span) c.RefreshActive(); }
        finally { children.Give(); }
    }

    // ---- components ----

    /// <summary>Adds a component; it is created at once when the node is active, otherwise at its first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        TriggerHooks |= component.TriggerHooks;
        if (ActiveInHierarchy) component.HandleNodeActivated();
        return component;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        byte hooks = 0;
        foreach (var other in _components) hooks |= other.TriggerHooks;
        TriggerHooks = hooks;
    }

    /// <summary>Which trigger contacts any component here handles (<see cref="Component.TriggerHooks"/>, combined).</summary>
    internal byte TriggerHooks { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this node or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Packed)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of type T on this node and below to <paramref name="into"/> (no new list).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        Collect(this, into, includeInactive);

        static void Collect(Node n, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !n._activeSelf) return;
            foreach (var c in n._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var ch in n.Packed) Collect(ch, list, includeInactive);
        }
    }

    /// <summary>The nearest component of type T on this node or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the node and its subtree at the end of the current frame (at once when it is not in a world).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending) return;
        var world = World;
        if (world == null) { DestroyImmediate(); return; }
        DestroyPending = true;
        world.QueueDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        if (ChildCount > 0)
        {
            var children = ListCopy<Node>.Take(Packed);
            try { foreach (var c in children.Span) c.DestroyImmediate(); }
            finally { children.Give(); }
        }
        bool wasActive = ActiveInHierarchy;
        IsDestroyed = true;
        ActiveInHierarchy = false;
        if (wasActive && _components.Count > 0)
        {
            var comps = ListCopy<Component>.Take(_components);
            try { foreach (var comp in comps.Span) comp.HandleNodeDeactivated(); }
            finally { comps.Give(); }
        }
        if (_components.Count > 0)
        {
            var comps = ListCopy<Component>.Take(_components);
            try { foreach (var comp in comps.Span) comp.HandleDestroyed(); }
            finally { comps.Give(); }
        }
        if (Parent != null) Parent.RemoveChild(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
        Scene = null;
    }

    public override string ToString() => $"Node({Name})";
}

/// <summary>
/// A copy of a list to walk while the walk may change the list (callbacks add, remove and destroy), taken from a shared
/// pool: a city of thousands of props is switched on and torn down in one frame, and one new array per node was garbage
/// that the collector then stopped that frame for.
/// </summary>
internal readonly struct ListCopy<T> where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    private ListCopy(T[] items, int count) { _items = items; _count = count; }

    public static ListCopy<T> Take(List<T> list)
    {
        var items = System.Buffers.ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(items);
        return new ListCopy<T>(items, list.Count);
    }

    public ReadOnlySpan<T> Span => new(_items, 0, _count);

    /// <summary>Hands the array back, cleared, so the pool keeps no node alive.</summary>
    public void Give()
    {
        Array.Clear(_items, 0, _count);
        System.Buffers.ArrayPool<T>.Shared.Return(_items);
    }
}
