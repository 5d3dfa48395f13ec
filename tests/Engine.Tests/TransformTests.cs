/*
 * Compares the engine's kept world transforms with values worked out afresh from the local ones.
 * Expected and ExpectedRotation climb the parent chain on each call and keep nothing, so they are
 * the reference for whatever WorldMatrix and Rotation return. The tests first read the world
 * values to fill the caches, then change the tree, then read again: directly, from a renderer
 * during a frame, after a move between scenes, and after a subtree is destroyed. A cache that
 * misses a change shows up as a difference between the two.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests;

/// <summary>World matrices are kept between reads; every change that moves a node must show in the next read.</summary>
public class TransformTests
{
    /// <summary>
    /// Numerics uses row vectors, so the local matrix stands left of the parent's world matrix. The
    /// results are compared exactly, so the engine has to multiply in this same grouping, local
    /// times finished parent; another grouping could differ in the last bits.
    /// </summary>
    private static Matrix4x4 Expected(Node n) => n.Parent == null ? n.LocalMatrix : n.LocalMatrix * Expected(n.Parent);
    /// <summary>
    /// Quaternions go the other way round: in a product the right factor turns first, so the parent
    /// stands on the left.
    /// </summary>
    private static Quaternion ExpectedRotation(Node n) => n.Parent == null ? n.LocalRotation : ExpectedRotation(n.Parent) * n.LocalRotation;

    /// <summary>
    /// Each name picks a case of the switch in the test below, so the two lists are changed
    /// together.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "own rotation", "own scale", "parent moved", "grandparent turned", "new parent", "made a root",
        "world position set", "world rotation set", "grandparent moved twice, the parent read between",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AWorldMatrixReadBeforeAChangeIsComputedAgainAfterIt(string change)
    {
        using var f = new EngineFixture();
        var grand = new Node("grand") { LocalPosition = new Vector3(10, 0, 0) };
        var parent = new Node("parent", grand) { LocalPosition = new Vector3(0, 5, 0) };
        var other = new Node("other") { LocalPosition = new Vector3(-3, -3, 1), LocalScale = new Vector3(2, 2, 2) };
        var node = new Node("node", parent) { LocalPosition = new Vector3(1, 1, 0) };
        // Every cache is filled first.
        Assert.Equal(Expected(node), node.WorldMatrix);
        // Read so that the new parent of one case already holds a cached matrix when the node
        // moves under it.
        _ = other.WorldMatrix;

        switch (change)
        {
            case "own position": node.LocalPosition = new Vector3(4, 0, 0); break;
            case "own rotation": node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1); break;
            case "own scale": node.LocalScale = new Vector3(3, 1, 1); break;
            case "parent moved": parent.LocalPosition = new Vector3(0, -7, 2); break;
            case "grandparent turned": grand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case "new parent": node.SetParent(other); break;
            case "made a root": node.SetParent(null); break;
            // The setter has to turn a world position into a local one. The parents add up to (10,
            // 5, 0) without turn or scale, so (100, 50, 0) means a local position of (90, 45, 0).
            case "world position set": node.Position = new Vector3(100, 50, 0); break;
            case "world rotation set": node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
            case "grandparent moved twice, the parent read between":
                grand.LocalPosition = new Vector3(0, 0, 9);
                // This read refreshes the parent but not the node. The node must still see the
                // second change, although its parent looked up to date in between.
                _ = parent.WorldMatrix;
                grand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2);
                break;
        }

        // Expected uses the local values as they are now, so the check holds however SetParent
        // treats them; what it demands is that local and world agree.
        Assert.Equal(Expected(node), node.WorldMatrix);
        Assert.Equal(ExpectedRotation(node), node.Rotation);
        // Positions are compared with a tolerance, since the setter's way through the parent's
        // inverse can lose a little precision.
        Assert.Equal(Expected(node).Translation, node.Position, new Vector3Near());
        if (change == "world position set") Assert.Equal(new Vector3(100, 50, 0), node.Position, new Vector3Near());
    }

    [Fact]
    public void ANodeMovedIntoAnotherSceneWithItsParentIsComputedAgainEvenWhereThatScenesCountMatchesItsLastCheck()
    {
        using var f = new EngineFixture();
        var keptBefore = new Node("kept before");
        // Places a node in the kept scene beforehand, so that the scene's change counter can be
        // reached through it.
        f.Runtime.Scenes.KeepAcrossScenes(keptBefore);
        var grand = new Node("grand") { LocalPosition = new Vector3(10, 0, 0) };
        var parent = new Node("parent", grand) { LocalPosition = new Vector3(0, 5, 0) };
        var node = new Node("node", parent) { LocalPosition = new Vector3(1, 1, 0) };
        Assert.Equal(Expected(node), node.WorldMatrix);
        // Counts of two scenes say nothing about each other, even when they happen to be equal.
        keptBefore.Scene.TransformChanges = node.Scene.TransformChanges;

        // Only the parent is named; the node comes along as its child, so its cache has to notice
        // a move it was not told about directly.
        f.Runtime.Scenes.KeepAcrossScenes(parent);

        Assert.Same(keptBefore.Scene, node.Scene);
        Assert.Equal(Expected(node), node.WorldMatrix);
    }

    /// <summary>Runs the given changes from its Update, as game code would during a frame.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Null during the first frame, which therefore draws the tree unchanged.
        /// </summary>
        public Action? Changes;
        protected internal override void Update() => Changes?.Invoke();
    }

    /// <summary>Reads every node's world matrix while drawing, as a renderer would.</summary>
    private sealed class Renderer(IReadOnlyList<Node> nodes) : IRuntimeSystem
    {
        /// <summary>
        /// Holds the matrices of the latest frame only, in the order of the node list.
        /// </summary>
        public readonly List<Matrix4x4> Seen = new();
        public void Draw()
        {
            Seen.Clear();
            foreach (var n in nodes) Seen.Add(n.WorldMatrix);
        }
    }

    /// <summary>
    /// Names match the arms of the switch expression below, which throws for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string> ChangesDuringAFrame => new()
    {
        "child turned before its parent moved", "moved under another parent", "made a root",
        "a node made and moved", "a sibling destroyed and a node made in its place", "moved to the scene kept across loads",
    };

    [Theory]
    [MemberData(nameof(ChangesDuringAFrame))]
    public void WhatTheFrameDrawsFollowsTheChangesMadeDuringItsUpdates(string change)
    {
        using var f = new EngineFixture();
        var a = new Node("a") { LocalPosition = new Vector3(10, 0, 0) };
        var b = new Node("b", a) { LocalPosition = new Vector3(0, 5, 0), LocalScale = new Vector3(2, 2, 2) };
        var c = new Node("c", b) { LocalPosition = new Vector3(1, 1, 0) };
        var d = new Node("d", a) { LocalPosition = new Vector3(-2, 0, 0) };
        var other = new Node("other") { LocalPosition = new Vector3(0, -8, 4) };
        // The renderer keeps this same list, so a node added or removed by a change during Update
        // is already in or out when the frame draws.
        var nodes = new List<Node> { a, b, c, d, other };
        var renderer = new Renderer(nodes);
        f.Runtime.AddSystem(renderer);
        // The mover sits on a node that none of the changes destroys or moves to another scene.
        var mover = other.AddComponent<Mover>();
        // One frame without changes fills the caches, so the next one starts from old values that
        // have to be replaced.
        f.Step();

        mover.Changes = change switch
        {
            "child turned before its parent moved" => () =>
            {
                // The changes run from the child up to the root, so a refresh that handled nodes
                // in the order they were touched would compute c from a parent not yet moved.
                c.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
                b.LocalPosition = new Vector3(3, 3, 3);
                a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f);
            },
            "moved under another parent" => () => b.SetParent(other),
            "made a root" => () => { b.SetParent(null); a.LocalPosition = Vector3.Zero; },
            "a node made and moved" => () =>
            {
                var e = new Node("e", c) { LocalPosition = new Vector3(0, 0, 6) };
                nodes.Add(e);
                c.LocalScale = new Vector3(1, 3, 1);
            },
            "a sibling destroyed and a node made in its place" => () =>
            {
                // The node is destroyed at once and not at the end of the frame, so the node made
                // next can take over its storage while the same Update is still running.
                Node.DestroyImmediate(d);
                nodes.Remove(d);
                var e = new Node("e", b) { LocalPosition = new Vector3(4, 0, 0) };
                nodes.Add(e);
                b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
            },
            "moved to the scene kept across loads" => () =>
            {
                // Moves b together with its child c, then changes c, so the change has to be
                // recorded in the scene c now belongs to.
                f.Runtime.Scenes.KeepAcrossScenes(b);
                c.LocalPosition = new Vector3(-1, 2, 0);
            },
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // Step runs once only: the action stays set, and a second frame would apply it again.
        f.Step();

        // The first line checks what Draw saw in the middle of the frame, the second what a read
        // after the frame returns.
        Assert.Equal(nodes.Select(Expected), renderer.Seen);
        Assert.Equal(nodes.Select(Expected), nodes.Select(n => n.WorldMatrix));
    }

    [Fact]
    public void ADestroyedSubtreeKeepsItsTransformsAsTheyWereWhileNewNodesTakeItsPlaces()
    {
        using var f = new EngineFixture();
        var root = new Node("root") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f) };
        var doomed = new Node("doomed", root) { LocalPosition = new Vector3(0, 5, 0), LocalScale = new Vector3(2, 2, 2) };
        var doomedChild = new Node("doomed child", doomed) { LocalPosition = new Vector3(1, 0, 0), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f) };
        // Taken before the destruction, because these are the values the dead child has to keep.
        var worldAtDeath = doomedChild.WorldMatrix;
        var rotationAtDeath = doomedChild.Rotation;

        Node.DestroyImmediate(doomed);
        // Four new nodes follow the two destroyed ones, more than enough to fill any places that
        // were freed. They are then moved, turned and given a new parent, so a place shared with a
        // dead node would show up in its values.
        var takers = Enumerable.Range(0, 4).Select(i => new Node("taker " + i, root) { LocalPosition = new Vector3(i, -i, 0) }).ToList();
        takers[1].SetParent(takers[0]);
        takers[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        root.LocalPosition = new Vector3(0, 0, 3);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1);
        f.Step();

        Assert.Equal(new Vector3(0, 5, 0), doomed.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), doomed.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), doomedChild.LocalPosition);
        // A destroyed node no longer moves with the tree it left, and keeps the turn it had.
        Assert.Equal(worldAtDeath, doomedChild.WorldMatrix);
        Assert.Equal(rotationAtDeath, doomedChild.Rotation);
        Assert.Equal(takers.Select(Expected), takers.Select(t => t.WorldMatrix));

        // Neither side's later changes reach the other.
        for (var i = 0; i < 40; i++)
        {
            // The dead child is still writable, and its matrix is read after each write so that
            // any refresh it sets off has its chance to reach the living nodes.
            doomedChild.LocalPosition = new Vector3(i, 0, 0);
            _ = doomedChild.WorldMatrix;
        }
        takers[2].LocalPosition = new Vector3(0, 9, 0);
        Assert.Equal(new Vector3(39, 0, 0), doomedChild.LocalPosition);
        // The dead parent's scale of 2 still applies: the last local x of 39 gives 78, in place of
        // the 2 that the old x of 1 gave. The root was turned about the x axis only, so the x part
        // passes through unchanged: 12 - 2 + 78 = 88.
        Assert.Equal(new Vector3(39 * 2, 0, 0) + worldAtDeath.Translation - new Vector3(2, 0, 0), doomedChild.WorldMatrix.Translation);
        Assert.Equal(takers.Select(Expected), takers.Select(t => t.WorldMatrix));
    }

    [Fact]
    public void TheLocalMatrixScalesThenTurnsThenMoves()
    {
        using var f = new EngineFixture();
        var n = new Node("n")
        {
            LocalPosition = new Vector3(3, -2, 7),
            LocalRotation = Quaternion.Normalize(new Quaternion(0.2f, -0.5f, 0.1f, 0.8f)),
            LocalScale = new Vector3(2, 0.5f, -1),
        };
        var expected = Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        var actual = n.LocalMatrix;
        // Compared element by element to five decimals, because a matrix built directly from the
        // parts may round differently from this product of three.
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 5);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
