using System.Numerics;
using System.Text;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// An object of the scene tree: a name, an active flag, a parent, children, a local transform and components.
/// Created on the main thread; a node without a parent is a root of the runtime's active scene.
/// </summary>
public sealed class Node
{
    // Most nodes are leaves: they share one empty list until their first child comes, so a large tree keeps
    // its nodes closer together in memory.
    private static readonly List<Node> NoChildren = new(0);
    private List<Node> _children = NoChildren;
    // Likewise for components: the list is made with the first one, so a component added right after its node
    // lies next to it in memory, and the frame's updates reach a component and then its node.
    private static readonly List<Component> NoComponents = new(0);
    private List<Component> _components = NoComponents;
    private Node? _parent;
    private bool _activeSelf;
    // The transform lives in the scene's store, at this slot. The store is declared last of the references
    // so that it shares a cache line with the slot, the two fields every transform read and write needs.
    private int _slot;

    public Node(string name, Node? parent = null, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        if (parent != null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException($"cannot add '{name}' under destroyed node '{parent.Name}'");
            _parent = parent;
            _store = parent._store;
            _slot = _store.Add(NodeLocal.Identity(parent._slot));
            parent.OwnChildren().Add(this);
            ActiveInHierarchy = active && parent.ActiveInHierarchy;
        }
        else
        {
            var scene = Runtime.Current.Scenes.ActiveScene;
            _store = scene.Transforms;
            _slot = _store.Add(NodeLocal.Identity(-1));
            scene.AddRoot(this);
            ActiveInHierarchy = active;
        }
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public string? Tag { get; set; }
    public Scene Scene => _store.Scene;
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsAlive { get; private set; } = true;
    internal bool DestroyQueued { get; set; }

    /// <summary>Raised after the node's parent or sibling order changed.</summary>
    public event Action<Node>? HierarchyChanged;

    // ---- transform -------------------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _store.Locals[_slot].Position; set => ChangeLocal().Position = value; }
    public Quaternion LocalRotation { get => _store.Locals[_slot].Rotation; set => ChangeLocal().Rotation = value; }
    public Vector3 LocalScale { get => _store.Locals[_slot].Scale; set => ChangeLocal().Scale = value; }

    /// <summary>The local transform, marked changed, for the caller to change.</summary>
    private ref NodeLocal ChangeLocal()
    {
        var store = _store;
        ref var t = ref store.Locals[_slot];
        store.MarkChanged(ref t, _slot);
        return ref t;
    }

    /// <summary>Scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix => _store.Locals[_slot].Matrix();

    /// <summary>Kept until this node's or an ancestor's transform changes; see <see cref="TransformStore"/>.</summary>
    public Matrix4x4 WorldMatrix => _store.World(_slot);

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return LocalPosition;
            // The parent's slot is beside the local parts: no visit to the parent node.
            var store = _store;
            ref var l = ref store.Locals[_slot];
            return Vector3.Transform(l.Position, store.World(l.Parent));
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>
    /// World position, local scale and (when asked) world rotation in one visit of the node's local parts, as
    /// <see cref="Position"/>, <see cref="LocalScale"/> and <see cref="Rotation"/> give them.
    /// </summary>
    internal void ReadPlacement(out Vector3 position, out Vector3 localScale, out Quaternion rotation, bool withRotation)
    {
        var store = _store;
        ref var l = ref store.Locals[_slot];
        localScale = l.Scale;
        if (_parent == null)
        {
            position = l.Position;
            rotation = l.Rotation;
            return;
        }
        position = Vector3.Transform(l.Position, store.World(l.Parent));
        rotation = withRotation ? store.WorldRotation(_slot) : Quaternion.Identity;
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : _store.WorldRotation(_slot);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    // ---- activation ------------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    private void UpdateActiveInHierarchy()
    {
        var now = _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        if (now) Activate();
        else Deactivate();
    }

    private void Activate()
    {
        ActiveInHierarchy = true;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!ActiveInHierarchy) return; // a component switched us off again
            if (!c.IsAlive) continue;
            if (!c.Awoken) { c.Awoken = true; Runtime.Current.Invoke(c, static x => x.Awake()); }
            if (c.Enabled && ActiveInHierarchy) TryEnable(c);
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child._activeSelf && !child.ActiveInHierarchy && ActiveInHierarchy) child.Activate();
        }
    }

    private void Deactivate()
    {
        ActiveInHierarchy = false;
        for (var i = 0; i < _components.Count; i++) TryDisable(_components[i]);
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child.ActiveInHierarchy) child.Deactivate();
        }
        Runtime.CurrentOrNull?.Routines.StopAllOn(this);
    }

    internal void TryEnable(Component c)
    {
        if (c.EnabledState || !c.Enabled || !c.IsAlive || !ActiveInHierarchy || !c.Awoken) return;
        c.EnabledState = true;
        var rt = Runtime.Current;
        rt.Register(c);
        rt.Invoke(c, static x => x.OnEnable());
    }

    internal void TryDisable(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        var rt = Runtime.Current;
        rt.Unregister(c);
        rt.Invoke(c, static x => x.OnDisable());
    }

    // ---- components ------------------------------------------------------------------------------------

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before <see cref="Component.Awake"/>, which runs at
    /// once when the node is active in the hierarchy and otherwise on its first activation.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        Attach(c, configure);
        return c;
    }

    public Component AddComponent(Component component)
    {
        Attach(component, null);
        return component;
    }

    private void Attach<T>(T c, Action<T>? configure) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed node '{Name}'");
        if (c.Node != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.Node.Name}'");
        if (c is UI.Graphic) CheckSingleGraphic(c);
        c.Node = this;
        if (_components == NoComponents) _components = new List<Component>(1);
        _components.Add(c);
        configure?.Invoke(c);
        if (ActiveInHierarchy)
        {
            c.Awoken = true;
            Runtime.Current.Invoke(c, static x => x.Awake());
            TryEnable(c);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // A canvas draws, hits and sizes one graphic per node; a second one would silently never show.
    private void CheckSingleGraphic(Component added)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is UI.Graphic && c.IsAlive && !c.DestroyQueued)
                throw new InvalidOperationException(
                    $"'{Path}' already has the graphic {c.GetType().Name}; put the {added.GetType().Name} on a child node");
        }
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) results.Add(t);
        return results;
    }

    /// <summary>This node's component, else the nearest parent's (active nodes only unless asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first: this node, then its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        for (var i = 0; i < _children.Count; i++)
        {
            c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return results;
        GetComponents(results);
        for (var i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(includeInactive, results);
        return results;
    }

    // ---- hierarchy -------------------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (null: a root of its scene) at <paramref name="index"/> (-1: last).</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot move destroyed node '{Name}'");
        if (parent != null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException($"cannot move '{Name}' under destroyed node '{parent.Name}'");
            for (var p = parent; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"cannot move '{Name}' under its own descendant '{parent.Name}'");
        }
        if (parent == _parent)
        {
            if (index >= 0) SetSiblingIndex(index);
            return;
        }
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            InsertAt(parent.OwnChildren(), index);
            if (parent._store != _store) MoveTransforms(parent._store, parent._slot);
            else SetParentSlot(parent._slot);
        }
        else
        {
            Scene.AddRoot(this, index);
            SetParentSlot(-1);
        }
        UpdateActiveInHierarchy();
        HierarchyChanged?.Invoke(this);
    }

    /// <summary>Makes the node a root of <paramref name="scene"/>, with its whole subtree.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot move destroyed node '{Name}'");
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene {scene} is not loaded");
        SetParent(null);
        if (Scene == scene) return;
        Scene.RemoveRoot(this);
        MoveTransforms(scene.Transforms, -1);
        scene.AddRoot(this);
        HierarchyChanged?.Invoke(this);
    }

    // Another parent's stamps say nothing about the old one's.
    private void SetParentSlot(int parent)
    {
        ref var t = ref _store.Locals[_slot];
        t.Parent = parent;
        _store.MarkChanged(ref t, _slot);
    }

    /// <summary>Moves the transforms of this node and its subtree into <paramref name="to"/>, under the given parent slot.</summary>
    private void MoveTransforms(TransformStore to, int parent)
    {
        var t = _store.Locals[_slot];
        _store.Free(_slot);
        // Computed again against the new store's count.
        t.Parent = parent;
        t.Changed = true;
        _store = to;
        _slot = to.Add(t);
        for (var i = 0; i < _children.Count; i++) _children[i].MoveTransforms(to, _slot);
    }

    private void InsertAt(List<Node> list, int index)
    {
        if (index < 0 || index >= list.Count) list.Add(this);
        else list.Insert(index, this);
    }

    private List<Node> Siblings => _parent != null ? _parent._children : Scene.RootList;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var s = Siblings;
        var cur = s.IndexOf(this);
        if (cur < 0) return;
        index = Math.Clamp(index, 0, s.Count - 1);
        if (index == cur) return;
        s.RemoveAt(cur);
        s.Insert(index, this);
        HierarchyChanged?.Invoke(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The names from the root down, joined by "/".</summary>
    public string Path
    {
        get
        {
            if (_parent == null) return Name;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    private void AppendPath(StringBuilder sb)
    {
        if (_parent != null)
        {
            _parent.AppendPath(sb);
            sb.Append('/');
        }
        sb.Append(Name);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            for (var i = 0; i < n._children.Count; i++)
                if (n._children[i].Name == part) { next = n._children[i]; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // ---- destruction -----------------------------------------------------------------------------------

    /// <summary>Destroys the node with its children and components at the end of the frame.</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || !node.IsAlive || node.DestroyQueued) return;
        node.DestroyQueued = true;
        Runtime.Current.QueueDestroy(node);
    }

    /// <summary>Destroys at once. For scene unloading and tests; game code uses <see cref="Destroy(Node)"/>.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node == null || !node.IsAlive) return;
        node.DestroyNow(detach: true);
    }

    internal void DestroyNow(bool detach)
    {
        if (!IsAlive) return;
        Kill();
        if (detach)
        {
            if (_parent != null) _parent._children.Remove(this);
            else Scene.RemoveRoot(this);
            RetireTransforms();
        }
        ClearChildren();
    }

    private void Kill()
    {
        if (ActiveInHierarchy) Deactivate();
        for (var i = _children.Count - 1; i >= 0; i--)
            if (_children[i].IsAlive) _children[i].Kill();
        for (var i = 0; i < _components.Count; i++) DestroyComponentNow(_components[i], detachFromNode: false);
        IsAlive = false;
    }

    private void ClearChildren()
    {
        if (_children == NoChildren) return;
        for (var i = 0; i < _children.Count; i++) _children[i].ClearChildren();
        _children.Clear();
    }

    // A destroyed subtree gives its slots back to the scene, whose new nodes take them, and keeps its
    // transforms in a store of its own, under its parent's world matrix as it was.
    private void RetireTransforms()
    {
        var retired = new TransformStore(Scene, CountSubtree() + 1, passedOver: false);
        MoveTransforms(retired, _parent == null ? -1 : retired.AddFixed(_parent.WorldMatrix, _parent.Rotation));
    }

    private int CountSubtree()
    {
        var n = 1;
        for (var i = 0; i < _children.Count; i++) n += _children[i].CountSubtree();
        return n;
    }

    private List<Node> OwnChildren() => _children == NoChildren ? _children = new List<Node>() : _children;

    internal static void DestroyComponentNow(Component c, bool detachFromNode)
    {
        if (!c.IsAlive) return;
        c.Node.TryDisable(c);
        Runtime.CurrentOrNull?.Routines.StopAll(c);
        if (c.Awoken) Runtime.Current.Invoke(c, static x => x.OnDestroy());
        c.IsAlive = false;
        if (detachFromNode) c.Node.RemoveComponent(c);
    }

    private TransformStore _store;

    public override string ToString() => IsAlive ? Path : $"{Name} (destroyed)";
}
