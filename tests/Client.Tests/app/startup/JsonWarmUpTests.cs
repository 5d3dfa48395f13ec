using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.app;

namespace Client.Tests.app.startup;

public sealed class JsonWarmUpTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    // It runs beside every start-up: whatever the models check while they are read must not fire from it.
    [Fact]
    public void TheJsonWarmUpLeavesTheLogClean()
    {
        Assert.True(JsonWarmUp.Start().Wait(TimeSpan.FromSeconds(60)), "the JSON warm-up did not end within 60 s");
        Assert.DoesNotContain(_f.Log, e => e.Level is LogSeverity.Warning or LogSeverity.Error or LogSeverity.Exception);
    }
}
