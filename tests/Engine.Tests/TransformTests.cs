using System.Numerics;
using Engine.Core;

namespace Engine.Tests;

/// <summary>World matrices are kept between reads; every change that moves a node must show in the next read.</summary>
public class TransformTests
{
    private static Matrix4x4 Expected(Node n) => n.Parent == null ? n.LocalMatrix : n.LocalMatrix * Expected(n.Parent);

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
            case "world position set": node.Position = new Vector3(100, 50, 0); break;
            case "world rotation set": node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
            case "grandparent moved twice, the parent read between":
                grand.LocalPosition = new Vector3(0, 0, 9);
                _ = parent.WorldMatrix;
                grand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2);
                break;
        }

        Assert.Equal(Expected(node), node.WorldMatrix);
        if (change == "world position set") Assert.Equal(new Vector3(100, 50, 0), node.Position, new Vector3Near());
    }

    [Fact]
    public void ANodeMovedIntoAnotherSceneWithItsParentIsComputedAgainEvenWhereThatScenesCountMatchesItsLastCheck()
    {
        using var f = new EngineFixture();
        var keptBefore = new Node("kept before");
        f.Runtime.Scenes.KeepAcrossScenes(keptBefore);
        var grand = new Node("grand") { LocalPosition = new Vector3(10, 0, 0) };
        var parent = new Node("parent", grand) { LocalPosition = new Vector3(0, 5, 0) };
        var node = new Node("node", parent) { LocalPosition = new Vector3(1, 1, 0) };
        Assert.Equal(Expected(node), node.WorldMatrix);
        // Counts of two scenes say nothing about each other, even when they happen to be equal.
        keptBefore.Scene.TransformChanges = node.Scene.TransformChanges;

        f.Runtime.Scenes.KeepAcrossScenes(parent);

        Assert.Same(keptBefore.Scene, node.Scene);
        Assert.Equal(Expected(node), node.WorldMatrix);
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
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 5);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
