using tolvApp.app.services;
using Engine.Promises;
using tolvApp.app;

namespace Client.Tests.app.startup;

public sealed class InstallReferrerTests : IDisposable
{
    private sealed class Native(Func<string, object> call) : INativeObject
    {
        public T Call<T>(string method) => (T)call(method);
    }

    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();
    private readonly List<(string Class, object? Context)> _created = new();

    private void UseNative(Func<string, object> call) =>
        ServicePorts.Current.CreateNativeObject = (cls, ctx) =>
        {
            _created.Add((cls, ctx));
            return new Native(call);
        };

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("notready", InstallReferrer.Status.NotReady)]
    [InlineData("notsupported", InstallReferrer.Status.NotSupported)]
    [InlineData("unavailable", InstallReferrer.Status.Unavailable)]
    [InlineData("connected", InstallReferrer.Status.Connected)]
    [InlineData("Connected", InstallReferrer.Status.Unknown)]
    [InlineData("NOTREADY", InstallReferrer.Status.Unknown)]
    [InlineData("connected ", InstallReferrer.Status.Unknown)]
    [InlineData("", InstallReferrer.Status.Unknown)]
    [InlineData(null, InstallReferrer.Status.Unknown)]
    public void Status_texts_map_exactly(string? text, InstallReferrer.Status expected)
    {
        var context = new object();
        ServicePorts.Current.ApplicationContext = () => context;
        UseNative(m => m == "getStatus" ? text! : throw new MissingMethodException(m));
        Assert.Equal(expected, new InstallReferrer.Referrer().GetStatus());
        Assert.Equal([(InstallReferrerNative.InstallReferrerClass, (object?)context)], _created);
    }

    [Fact]
    public void The_referrer_text_comes_back_unchanged_and_native_errors_reach_the_caller()
    {
        UseNative(m => m == "getInstallReferrer" ? " utm_source=x&y " : throw new InvalidOperationException("bridge down"));
        var referrer = new InstallReferrer.Referrer();
        Assert.Equal(" utm_source=x&y ", referrer.GetInstallReferrer());
        Assert.Equal("bridge down", Assert.Throws<InvalidOperationException>(() => referrer.GetStatus()).Message);
    }

    [Fact]
    public void On_the_desktop_the_referrer_is_not_supported_and_empty()
    {
        var referrer = new InstallReferrer.Referrer();
        Assert.Equal(InstallReferrer.Status.NotSupported, referrer.GetStatus());
        Assert.Equal("", referrer.GetInstallReferrer());
    }

    [Fact]
    public void On_the_desktop_no_first_launch_is_reported_once_the_time_is_up()
    {
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        for (var i = 0; i < 599; i++) timer.Update(0.1f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(0.2f);
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.False(p.Value);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void A_reported_first_launch_resolves_in_the_step_that_sees_it()
    {
        var calls = 0;
        UseNative(_ => ++calls >= 3);
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(0.016f);
        timer.Update(0.016f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(0.016f);
        Assert.True(p.Value);
        Assert.Equal(0, timer.PendingCount);
        Assert.Equal([InstallReferrerNative.FirstLaunchReceiverClass], _created.Select(c => c.Class));
    }

    [Fact]
    public void A_receiver_failing_while_polled_still_answers_at_the_time_out()
    {
        var calls = 0;
        UseNative(_ => ++calls == 1 ? throw new InvalidOperationException("not bound yet") : true);
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        timer.Update(1f);
        timer.Update(30f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(30f);
        Assert.True(p.Value);
    }

    [Fact]
    public void A_receiver_failing_at_the_end_rejects_the_answer()
    {
        UseNative(_ => throw new InvalidOperationException("gone"));
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        timer.Update(61f);
        Assert.Equal(PromiseState.Rejected, p.CurState);
    }
}
