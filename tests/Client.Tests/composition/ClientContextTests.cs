using tolvApp.app.composition;
using tolvApp.core;
using tolvApp.core.serverEvent;

namespace Client.Tests.composition;

/// <summary>A run's context: complete when it starts, separate from the next run, and gone when disposed.</summary>
public class ClientContextTests
{
    [Fact]
    public void APortLeftEmptyStopsTheRunAtItsStartAndNamesThePort()
    {
        using var run = new ClientContext();
        var error = Assert.Throws<InvalidOperationException>(run.Verify);
        Assert.Contains("AppPorts.UserId", error.Message);
        Assert.Contains("ModelPorts.FormatTime", error.Message);
    }

    [Fact]
    public void AComposedRunHasEveryPortAndEndsItsSubscriptionsWhenDisposed()
    {
        var heard = 0;
        using (var run = ClientComposition.Compose())
        {
            run.Verify();
            run.Own(run.Events.Subscribe<RankUpEvent>(_ => heard++));
            new RankUpEvent().Raise();
            Assert.Equal(1, heard);
        }
        Assert.Null(ClientContext.Current);
        Assert.Throws<InvalidOperationException>(() => ServerEvents.Bus);
        Assert.Throws<InvalidOperationException>(() => AppPorts.Current);
    }

    [Fact]
    public void TheNextRunStartsWithNothingTheLastOneSetUp()
    {
        using (var first = ClientComposition.Compose())
        {
            first.Events.Subscribe<RankUpEvent>(_ => Assert.Fail("a listener of the last run heard the event"));
            App.SetServerTimeDelta(TimeSpan.FromHours(3));
            first.App.UserId = () => 7;
        }
        using var second = ClientComposition.Compose();
        new RankUpEvent().Raise();
        Assert.Equal(TimeSpan.Zero, App.ServerTimeDelta);
        Assert.Null(second.App.UserId());
    }

    [Fact]
    public void OnlyOneRunAtATime()
    {
        using var run = ClientComposition.Compose();
        Assert.Throws<InvalidOperationException>(() => ClientComposition.Compose());
        Assert.Same(run, ClientContext.Current);
    }
}
