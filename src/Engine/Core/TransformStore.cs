using System.Numerics;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>One node's local transform as its scene's store keeps it.</summary>
internal struct NodeLocal
{
    public Quaternion Rotation;
    public Vector3 Position;
    public Vector3 Scale;
    /// <summary>The parent's slot in the same store, or -1 for a root.</summary>
    public int Parent;
    /// <summary>Set by a change of the local parts or of the parent until the world matrix is computed again.</summary>
    public bool Changed;

    public static NodeLocal Identity(int parent) => new()
    {
        Rotation = Quaternion.Identity, Scale = Vector3.One, Parent = parent, Changed = true,
    };

    /// <summary>Scale, then rotation, then translation, composed without multiplying matrices.</summary>
    // Row by row, so the rows stay in vector registers instead of going through memory a float at a time.
    public readonly Matrix4x4 Matrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        m.X *= new Vector4(Scale.X, Scale.X, Scale.X, 1f);
        m.Y *= new Vector4(Scale.Y, Scale.Y, Scale.Y, 1f);
        m.Z *= new Vector4(Scale.Z, Scale.Z, Scale.Z, 1f);
        m.W = new Vector4(Position, 1f);
        return m;
    }
}

/// <summary>
/// One node's cached world matrix and its stamps, in one cache line's worth. Local matrices scale, turn and
/// move, so every world matrix keeps (0, 0, 0, 1) as its last column and only the rest is stored.
/// </summary>
internal struct NodeWorld
{
    public Vector3 X, Y, Z, W;
    /// <summary>The store's change count at which the matrix was last known to be valid.</summary>
    public long CheckedAt;
    /// <summary>The store's change count at which the matrix was last computed.</summary>
    public long ComputedAt;

    public readonly Matrix4x4 Matrix
    {
        get
        {
            Matrix4x4 m = default;
            m.X = new Vector4(X, 0f);
            m.Y = new Vector4(Y, 0f);
            m.Z = new Vector4(Z, 0f);
            m.W = new Vector4(W, 1f);
            return m;
        }
    }

    public void Set(in Matrix4x4 m)
    {
        X = m.X.AsVector3();
        Y = m.Y.AsVector3();
        Z = m.Z.AsVector3();
        W = m.W.AsVector3();
    }
}

/// <summary>
/// The transforms of one scene's nodes side by side in arrays indexed by each node's slot, so a frame that
/// turns and reads a large tree streams through memory instead of visiting several objects per node: writes
/// touch the local parts, reads the world matrices. A node and its ancestors are always in one store; moving
/// a node to another scene moves its subtree's slots.
/// </summary>
internal sealed class TransformStore
{
    internal NodeLocal[] Locals;
    internal NodeWorld[] Worlds;
    private int[] _free = [];
    private int _freeCount;
    private int _used;
    // Slots whose own transform changed since the last pass, in the order they changed; kept only for a store
    // the frame passes over.
    private readonly bool _passedOver;
    private int[] _changed = new int[16];
    private int _changedCount;

    /// <summary>
    /// Moves on with every change of a transform or a parent in the store. A node checked at the current count
    /// is valid without walking its ancestors, so reading a whole tree after its changes costs one check per node.
    /// </summary>
    internal long Changes;

    /// <param name="passedOver">Whether the frame brings the store's changes up to date (a scene's store), or only reads do.</param>
    public TransformStore(Scene scene, int capacity, bool passedOver)
    {
        Scene = scene;
        _passedOver = passedOver;
        if (!passedOver) _changed = [];
        capacity = Math.Max(capacity, 1);
        Locals = new NodeLocal[capacity];
        Worlds = new NodeWorld[capacity];
    }

    public Scene Scene { get; }

    /// <summary>Slots in use.</summary>
    public int Count => _used - _freeCount;

    public int Add(in NodeLocal local)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_used == Locals.Length)
            {
                Array.Resize(ref Locals, Locals.Length * 2);
                Array.Resize(ref Worlds, Worlds.Length * 2);
            }
            slot = _used++;
        }
        Locals[slot] = local;
        Worlds[slot] = new NodeWorld { CheckedAt = -1 };
        if (local.Changed && _passedOver) AddChanged(slot);
        return slot;
    }

    public void Free(int slot)
    {
        Locals[slot] = default; // not changed: a pass over the changed slots skips it
        Worlds[slot] = default;
        if (_freeCount == _free.Length) Array.Resize(ref _free, Math.Max(16, _free.Length * 2));
        _free[_freeCount++] = slot;
    }

    /// <summary>A slot no node owns, whose world matrix stays as given: the parent a destroyed subtree keeps.</summary>
    public int AddFixed(in Matrix4x4 world, Quaternion rotation)
    {
        // The rotation is the one reads of the world rotation compose with; the matrix is never computed again.
        var slot = Add(new NodeLocal { Rotation = rotation, Scale = Vector3.One, Parent = -1 });
        Worlds[slot].Set(world);
        return slot;
    }

    /// <summary>Marks the slot's own transform changed; call after writing its local parts.</summary>
    public void MarkChanged(ref NodeLocal local, int slot)
    {
        if (!local.Changed)
        {
            local.Changed = true;
            if (_passedOver) AddChanged(slot);
        }
        Changes++;
    }

    private void AddChanged(int slot)
    {
        if (_changedCount == _changed.Length)
        {
            // As many entries as slots: a store the frame no longer passes over (an unloaded scene's) is
            // brought up to date here instead of growing without end.
            if (_changed.Length >= Locals.Length) UpdateChanged();
            else Array.Resize(ref _changed, Math.Min(_changed.Length * 2, Locals.Length));
        }
        _changed[_changedCount++] = slot;
    }

    /// <summary>
    /// Brings the world matrix of every slot changed since the last pass up to date, in the order they changed.
    /// The frame calls it once its updates are done, so the reads that follow find their matrices ready and
    /// the work runs through the store's memory in one go instead of node by node wherever reads happen.
    /// </summary>
    public void UpdateChanged()
    {
        if (_changedCount == 0) return;
        var now = Changes;
        var changed = _changed;
        var locals = Locals;
        for (var i = 0; i < _changedCount; i++)
        {
            var slot = changed[i];
            if (locals[slot].Changed) UpdateWorld(slot, now);
        }
        _changedCount = 0;
    }

    public Matrix4x4 World(int slot)
    {
        var now = Changes;
        ref var w = ref Worlds[slot];
        if (w.CheckedAt != now) UpdateWorld(slot, now);
        return w.Matrix;
    }

    /// <summary>
    /// The slot's rotation composed from its root down, through the parent slots (the ancestors' rotations
    /// multiplied in the same order as node by node, without visiting the nodes).
    /// </summary>
    public Quaternion WorldRotation(int slot)
    {
        ref var l = ref Locals[slot];
        return l.Parent < 0 ? l.Rotation : WorldRotation(l.Parent) * l.Rotation;
    }

    // A node's world matrix is kept until its own or an ancestor's transform changes: each computation stamps
    // it with the count, and a child whose parent was computed after it computes its own again.
    public void UpdateWorld(int slot, long now)
    {
        ref var l = ref Locals[slot];
        ref var w = ref Worlds[slot];
        var parent = l.Parent;
        if (parent < 0)
        {
            if (l.Changed)
            {
                w.Set(l.Matrix());
                w.ComputedAt = now;
                l.Changed = false;
            }
        }
        else
        {
            ref var p = ref Worlds[parent];
            if (p.CheckedAt != now) UpdateWorld(parent, now);
            if (l.Changed || p.ComputedAt > w.ComputedAt)
            {
                w.Set(l.Matrix() * p.Matrix);
                w.ComputedAt = now;
                l.Changed = false;
            }
        }
        w.CheckedAt = now;
    }
}
