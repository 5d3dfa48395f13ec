using Client.Tests.TestSupport;
using Engine.Assets;
using Engine.Backends.Headless;
using LocalServer;
using tolvApp.app;
using tolvApp.resources;

namespace Client.Tests.app.startup;

// Listens to the whole process's log for the home view warm-up, so no other test may log beside it.
[Collection("ProcessWide")]
public sealed class WarmUpTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    // It runs beside the run's own first connection: it must leave the server as it found it, and must end
    // whether or not a server answers.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheConnectionWarmUpLeavesNoTraceAndEndsWithOrWithoutAServer(bool serverRunning)
    {
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var server = await LocalGameServer.StartAsync(new LocalGameServerOptions { Port = 0, Log = log.Enqueue });
        try
        {
            if (!serverRunning) await server.StopAsync();
            var before = log.Count;
            var warm = ConnectionWarmUp.RunAsync(server.HttpBase);
            Assert.True(await Task.WhenAny(warm, Task.Delay(Deadline)) == warm, "the connection warm-up did not end within 30 s");
            Assert.True(warm.IsCompletedSuccessfully, "the connection warm-up failed instead of ending quietly");
            Assert.Empty(server.Connections);
            Assert.Empty(server.Handshakes);
            Assert.Empty(server.Requests);
            Assert.Equal(before, log.Count);
        }
        finally
        {
            if (serverRunning) await server.StopAsync();
        }
    }

    // It builds a whole home view in a run of its own while the real run starts: nothing of it may reach the
    // real run (its models, its log, the process's log) or stay behind in the temporary folder, and it must
    // get through the build, since a warm-up that stops early only says so in the log.
    [Fact]
    public void TheHomeViewWarmUpStaysApartFromTheRunAndLeavesNothingBehind()
    {
        using var f = new ClientFixture();
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<Engine.Core.LogEntry> heard = e => lines.Enqueue(e.Message);
        Engine.Core.EngineLog.MessageLogged += heard;
        // Its own folder only: other test processes' client starts warm up in the same temporary folder.
        HomeViewWarmUp warm;
        try
        {
            warm = HomeViewWarmUp.Start();
            warm.BeforeRunBegins();
            Assert.True(warm.Done.Wait(TimeSpan.FromSeconds(120)), "the home view warm-up did not end within 120 s");
        }
        finally
        {
            Engine.Core.EngineLog.MessageLogged -= heard;
        }
        Assert.Empty(lines);
        Assert.Empty(f.Log);
        Assert.Null(tolvApp.models.Models.user);
        Assert.Null(tolvApp.town.TownController.Instance);
        Assert.Empty(f.Runtime.Scenes.LoadedScenes.SelectMany(s => s.Roots));
        Assert.False(Directory.Exists(warm.Folder), "the warm-up left its folder behind");
    }

    // Painted beside the run on a worker: it must not register anything in the run, and the run's own painting
    // afterwards must be the same as one that had no warm-up.
    [Fact]
    public void TheArtWarmUpTouchesNothingOfTheRunAndItsArtStaysTheSame()
    {
        using var f = new ClientFixture();
        Assert.True(ArtWarmUp.Start().Wait(Deadline), "the art warm-up did not end within 30 s");
        Assert.False(f.Runtime.Assets.IsRegistered("buildings/main"), "the warm-up registered art in the run's asset system");
        Assert.DoesNotContain(f.Log, e => e.Level is Engine.Core.LogSeverity.Warning or Engine.Core.LogSeverity.Error or Engine.Core.LogSeverity.Exception);

        var run = new PlaceholderArt(f.Runtime.Backend.Graphics, f.Runtime.Assets).BuildResourceHolderData();
        var apart = new HeadlessBackend();
        using var apartAssets = new AssetSystem(apart);
        var alone = new PlaceholderArt(apart.Graphics, apartAssets).BuildResourceHolderData();
        Assert.True(f.Runtime.Assets.IsRegistered("buildings/main"));
        var painted = new[] { run.resources, run.ranks, run.quests, run.unitIcons.Select(u => u.sprite).ToArray() };
        var expected = new[] { alone.resources, alone.ranks, alone.quests, alone.unitIcons.Select(u => u.sprite).ToArray() };
        for (var set = 0; set < painted.Length; set++)
        {
            Assert.Equal(expected[set].Select(s => s.Name), painted[set].Select(s => s.Name));
            for (var i = 0; i < painted[set].Length; i++) Assert.Equal(expected[set][i].Alpha, painted[set][i].Alpha);
        }
    }
}
