using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Promises;
using tolvApp.models.survival;

namespace Client.Tests.app.utilities;

// Inside the namespace, so these helpers win over System.Linq's of the same name.
using tolvApp.core;

public sealed class ExtensionsTests : UtilStatics
{
    private readonly HeadlessBackend _backend = new(640, 480);
    private readonly Runtime _runtime;

    public ExtensionsTests() => _runtime = new Runtime(_backend);

    public override void Dispose()
    {
        _runtime.Dispose();
        _backend.Dispose();
        base.Dispose();
    }

    private sealed class Label : Component;
    private sealed class Other : Component;

    private static Node BuildLabel(Node parent)
    {
        var n = new Node("label", parent);
        n.AddComponent<Label>();
        return n;
    }

    [Fact]
    public void SetActiveSwitchesTheComponentsObject()
    {
        var label = new Node("x").AddComponent<Label>();
        label.SetActive(false);
        Assert.False(label.Node.ActiveSelf);
        label.SetActive(true);
        Assert.True(label.Node.ActiveSelf);
    }

    [Fact]
    public void AddInstanceBuildsUnderTheParentAndFindsTheComponent()
    {
        var parent = new Node("list");
        var label = parent.AddInstance<Label>(BuildLabel);
        Assert.Same(parent, label.Node.Parent);
        var typed = parent.AddComponent<Other>().AddInstance(p => new Node("row", p).AddComponent<Label>());
        Assert.Same(parent, typed.Node.Parent);

        // A builder that ignores the parent still ends up under it.
        var stray = parent.AddInstance(_ => new Node("stray"));
        Assert.Same(parent, stray.Parent);
    }

    [Fact]
    public void AddInstanceOfAMissingComponentNamesTemplateAndType()
    {
        var parent = new Node("list");
        var e = Assert.Throws<ArgumentException>(() => parent.AddInstance<Other>(BuildLabel));
        Assert.Contains("label", e.Message);
        Assert.Contains(typeof(Other).FullName!, e.Message);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void GetPathStartsWithTheScene()
    {
        var root = new Node("root");
        var leaf = new Node("leaf", new Node("mid", root)).AddComponent<Label>();
        Assert.Equal(root.Scene.Key + "/root/mid/leaf", leaf.GetPath());
    }

    [Theory]
    [InlineData("abc", 3, 3, true)]
    [InlineData("abcd", 1, 3, false)]
    [InlineData("", 1, 3, false)]
    [InlineData("e\u0301e\u0301", 2, 2, true)]  // letters with combining accents
    [InlineData("a\U0001F600", 2, 2, true)]     // an emoji of two code units
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467", 1, 1, true)] // one family emoji
    public void CheckLengthCountsWhatPlayersSee(string text, int min, int max, bool expected) =>
        Assert.Equal(expected, text.CheckLength(min, max));

    [Fact]
    public void ColoursCompareWithinHalfAStep()
    {
        var c = new Color(10, 20, 30, 40);
        Assert.True(c.RoughlyEquals(new Color(10, 20, 30, 40)));
        Assert.False(c.RoughlyEquals(new Color(10, 20, 30, 41)));
        Assert.True(c.RoughlyEqualsWithoutAlpha(new Color(10, 20, 30, 255)));
        Assert.False(c.RoughlyEqualsWithoutAlpha(new Color(11, 20, 30, 40)));
    }

    [Fact]
    public void RayMeetsPlaneOrStaysAtItsOrigin()
    {
        var ground = new Plane(Vector3.UnitY, 0);
        var hit = ground.GetIntersection(new Vector3(1, 10, 2), new Vector3(0, -2, 0));
        Assert.Equal(new Vector3(1, 0, 2), hit);
        var lifted = new Plane(Vector3.UnitY, -3); // y = 3
        Assert.Equal(new Vector3(0, 3, 0), lifted.GetIntersection(Vector3.Zero, Vector3.UnitY));
        Assert.Equal(new Vector3(5, 5, 5), ground.GetIntersection(new Vector3(5, 5, 5), Vector3.UnitX));
    }

    [Fact]
    public void WaitStepsStartTheirWaitOnlyWhenCalled()
    {
        var timer = new PromiseTimer();
        var step = timer.WaitForFunc(1f);
        Assert.Equal(0, timer.PendingCount);
        var done = false;
        step().Then(() => done = true);
        timer.Update(0.6f);
        Assert.False(done);
        timer.Update(0.6f);
        Assert.True(done);

        var open = true;
        var whileOpen = false;
        timer.WaitWhileFunc(_ => open)().Then(() => whileOpen = true);
        var until = false;
        timer.WaitUntilFunc(t => t.ElapsedUpdates >= 2)().Then(() => until = true);
        timer.Update(0.1f);
        Assert.False(whileOpen || until);
        open = false;
        timer.Update(0.1f);
        Assert.True(whileOpen && until);
    }

    public static TheoryData<TalentVector, TalentVector, TalentType[], bool> AllGreaterCases => new()
    {
        { new TalentVector(TalentType.Damage, 2), new TalentVector(TalentType.Damage, 1), [], true },
        { new TalentVector(TalentType.Damage, 1), new TalentVector(TalentType.Damage, 1), [], false },
        { new TalentVector(TalentType.Damage, 0.5f), new TalentVector(), [], true }, // missing counts as 0
        { new TalentVector(TalentType.Damage, 2), new TalentVector(TalentType.Damage, 1), [TalentType.Damage], false }, // nothing left to compare
        { new TalentVector(), new TalentVector(), [], false },
        {
            new TalentVector(TalentType.Damage, 2) + new TalentVector(TalentType.Faction, 0),
            new TalentVector(TalentType.Damage, 1) + new TalentVector(TalentType.Faction, 5),
            [TalentType.Faction], true
        },
    };

    [Theory]
    [MemberData(nameof(AllGreaterCases))]
    public void AllGreaterComparesTalentsNotIgnored(TalentVector talents, TalentVector other, TalentType[] ignored, bool expected) =>
        Assert.Equal(expected, Extensions.AllGreater(talents, other, ignored));

    [Fact]
    public void SeededShuffleRepeats()
    {
        var source = Enumerable.Range(0, 30).ToArray();
        Assert.Equal(source.Shuffle(7).ToArray(), source.Shuffle(7).ToArray());
        Assert.Equal(source, source.Shuffle(7).Order());
        Assert.Equal(new[] { 4 }, new[] { 4 }.Shuffle(7));
        Assert.Equal(source, source.Shuffle().Order());
    }
}
