using Client.Tests.TestSupport;
using tolvApp.app.ui;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.app.ui;

public sealed class NetworkStatusTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly ClientFixture _f = new();
    private readonly NetworkStatus _status;
    private readonly List<string> _dialogs = new();
    private Action<int>? _slow, _timeout, _canceled, _finished;
    private bool _open = true;

    public NetworkStatusTests()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["connection.dead"] = "Line is dead" }, 1));
        ShellPorts.Current.AddRequestSlow = h => _slow += h;
        ShellPorts.Current.AddRequestTimeout = h => _timeout += h;
        ShellPorts.Current.AddRequestCanceled = h => _canceled += h;
        ShellPorts.Current.AddRequestFinished = h => _finished += h;
        ShellPorts.Current.IsSocketOpen = () => _open;
        ShellPorts.Current.IsNetworkReachable = () => true;
        ShellPorts.Current.DialogError = (m, ok) =>
        {
            Assert.Null(ok);
            _dialogs.Add(m);
        };
        _f.Add<App>("app").Init(-1, -1);
        _status = NetworkStatusBuilder.Build();
        _status.Init();
    }

    public void Dispose() => _f.Dispose();

    private bool Slow => _status.slowConnection!.ActiveSelf;
    private bool NoConnection => _status.noConnection!.ActiveSelf;

    private void Seconds(float s) => _f.Step((int)MathF.Round(s / Dt), Dt);

    [Theory]
    [InlineData("slow1", true)]
    [InlineData("slow1 finished1", false)]
    [InlineData("slow1 canceled1", false)]
    [InlineData("slow1 timeout1", false)]
    [InlineData("slow1 slow2 finished1", true)]
    [InlineData("slow1 finished2", true)]
    [InlineData("slow1 slow1 finished1", false)]
    public void TheSlowIndicatorShowsWhileASlowRequestWaits(string events, bool shown)
    {
        foreach (var e in events.Split(' '))
        {
            var id = e[^1] - '0';
            var handler = e[..^1] switch
            {
                "slow" => _slow,
                "timeout" => _timeout,
                "canceled" => _canceled,
                _ => _finished,
            };
            handler!(id);
        }
        Assert.Equal(shown, Slow);
    }

    [Fact]
    public void WithoutConnectionTheIndicatorWaitsForTheStartUpAndTheDialogForTenTicks()
    {
        _open = false;
        Seconds(9.5f);
        Assert.False(_status.IsWatching);
        Assert.False(NoConnection);

        Seconds(1.5f);
        Assert.True(_status.IsWatching);
        Assert.True(NoConnection);
        Assert.Empty(_dialogs);

        Seconds(10f);
        Assert.Equal(["Line is dead"], _dialogs);
        Seconds(5f);
        Assert.Single(_dialogs); // once per outage

        _open = true;
        Seconds(1.1f);
        Assert.False(NoConnection);
        Assert.Equal(0, _status.NoConnectionSeconds);
        _open = false;
        Seconds(10.5f);
        Assert.Equal(2, _dialogs.Count);
    }

    [Fact]
    public void ATimeoutKeepsTheNoConnectionIndicatorForThreeTicks()
    {
        Seconds(10.5f);
        _slow!(7);
        _timeout!(7);
        var shown = new List<bool>();
        for (var i = 0; i < 5; i++)
        {
            Seconds(1f);
            shown.Add(NoConnection);
        }
        Assert.Equal([true, true, true, false, false], shown);
        Assert.Empty(_dialogs);
    }

    [Fact]
    public void TheSlowIndicatorIsOnlyRecheckedOnRequestEvents()
    {
        Seconds(10.5f);
        _slow!(1);
        _open = false;
        Seconds(1f);
        Assert.True(NoConnection);
        Assert.True(Slow); // the tick leaves it alone

        _slow(2);
        Assert.False(Slow);
    }

    [Fact]
    public void ADestroyedStatusStopsWatching()
    {
        Seconds(10.5f);
        Engine.Core.Node.Destroy(_status.Node);
        _f.Step();
        _open = false;
        Seconds(12f);
        Assert.Empty(_dialogs);
    }
}
