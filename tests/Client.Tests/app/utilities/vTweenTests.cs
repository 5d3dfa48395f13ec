using System.Numerics;
using Engine.Backends.Headless;
using Engine.Core;
using tolvApp.core;

namespace Client.Tests.app.utilities;

public sealed class vTweenTests : IDisposable
{
    private readonly HeadlessBackend _backend = new(640, 480);
    private readonly Runtime _runtime;
    private readonly vTween _tween;
    private readonly Node _target;

    public vTweenTests()
    {
        _runtime = new Runtime(_backend);
        _tween = new Node("path").AddComponent<vTween>();
        _tween.controlPoints = [new(-1, 0, 0), new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 5, 0)];
        _target = new Node("bike");
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _backend.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]     // the second point
    [InlineData(1f, 2f, 1f)]     // the second-last point
    [InlineData(0.5f, 1f, 1f)]   // the joint of the two segments
    public void ThePathRunsFromTheSecondToTheSecondLastPoint(float at, float x, float y)
    {
        _tween.PutOnPath(_target, at);
        Assert.Equal(x, _target.LocalPosition.X, 4);
        Assert.Equal(y, _target.LocalPosition.Y, 4);
    }

    [Fact]
    public void EvenlySpacedPointsOnALineGiveEvenSteps()
    {
        _tween.controlPoints = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];
        _tween.PutOnPath(_target, 0.25f);
        Assert.Equal(1.25f, _target.LocalPosition.X, 4);
        Assert.Equal(new Vector3(1.5f, 0, 0), vTween.OneCR(0.5f, new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void PositionsOutsideThePathAreRejected(float at)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _tween.PutOnPath(_target, at));
        Assert.Equal("at", e.ParamName);
        Assert.StartsWith("[0, 1]", e.Message);
    }

    [Fact]
    public void TooFewPointsAreAClearError()
    {
        _tween.controlPoints = [new(1, 1, 1)];
        Assert.Throws<InvalidOperationException>(() => _tween.PutOnPath(_target, 0.5f));
        _tween.controlPoints = [new(0, 0, 0), new(4, 0, 0), new(9, 0, 0)];
        _tween.PutOnPath(_target, 0.7f);
        Assert.Equal(new Vector3(4, 0, 0), _target.LocalPosition);
    }
}
