/*
 * Tests that scene builds are held while the client's first socket is connecting, and released
 * when it opens, fails or takes too long. Each test sets the hold first, then opens the socket and
 * loads "View", whose builder notes its key in _built; frames pass only through Client.Step.
 */
using Client.Tests.net.connection;
using tolvApp.app;
using tolvApp.core;

namespace Client.Tests.app.startup;

public sealed class ViewHoldTests : IDisposable
{
    private readonly ConnectionFixture _c = new();
    private readonly List<string> _built = new();

    public ViewHoldTests() => _c.Client.Runtime.Scenes.Register("View", s => _built.Add(s.Key));

    public void Dispose() => _c.Dispose();

    private Engine.Scenes.SceneManager Scenes => _c.Client.Runtime.Scenes;

    public static TheoryData<string> Endings => new() { "opened", "failed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AViewWaitsWhileTheFirstSocketOpensAndIsBuiltOnceItOpenedOrFailed(string ending)
    {
        ClientHost.HoldViewsWhileConnecting(_c.Client.Runtime, TimeSpan.FromMinutes(10));
        _ = WebSocketConnection.Init();
        // Gives the hold a frame in which to see the connecting socket before the view is queued.
        _c.Client.Step();
        Scenes.Load("View");
        _c.Client.Step(3);
        Assert.Empty(_built);
        Assert.True(Scenes.HoldBuilds, "the view was not held while the socket was opening");

        if (ending == "opened") _c.Socket.Accept();
        else _c.Socket.Fail("refused", 503);
        _c.Client.Step(2);
        Assert.Equal(["View"], _built);
        Assert.False(Scenes.HoldBuilds);
    }

    [Fact]
    public void ASocketThatTakesTooLongNoLongerHoldsTheViews()
    {
        // A zero limit has run out by the first frame, so the view is built although the socket is
        // still connecting.
        ClientHost.HoldViewsWhileConnecting(_c.Client.Runtime, TimeSpan.Zero);
        _ = WebSocketConnection.Init();
        _c.Client.Step();
        Scenes.Load("View");
        _c.Client.Step(2);
        Assert.Equal(SocketState.Connecting, _c.Socket.State);
        Assert.Equal(["View"], _built);
    }

    [Fact]
    public void ARunThatOpensNoSocketInItsFirstFramesIsNeverHeld()
    {
        ClientHost.HoldViewsWhileConnecting(_c.Client.Runtime, TimeSpan.FromMinutes(10));
        Scenes.Load("View");
        _c.Client.Step();
        Assert.Equal(["View"], _built);
        // Takes the run well past its first frames, after which a new socket must not start a
        // hold.
        _c.Client.Step(30);
        _ = WebSocketConnection.Init();
        _c.Client.Step();
        Assert.False(Scenes.HoldBuilds, "a socket opened after the first frames held the views");
    }
}
