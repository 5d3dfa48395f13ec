/*
 * Checks how the install referrer and the first-launch question behave over a faked native bridge
 * and on the desktop, where no fake is installed. UseNative replaces the object factory in
 * ServicePorts.Current, so it must run before the code under test creates its native object. The
 * first-launch tests own a PromiseTimer and advance it by hand, so polling and the time-out of
 * about a minute pass without real waiting.
 */
using tolvApp.app.services;
using Engine.Promises;
using tolvApp.app;

namespace Client.Tests.app.startup;

public sealed class InstallReferrerTests : IDisposable
{
    private sealed class Native(Func<string, object> call) : INativeObject
    {
        /// <summary>
        /// The cast needs the delegate to return exactly the type the caller asks for: a boxed bool
        /// only unboxes as bool, while a null passes as a string.
        /// </summary>
        public T Call<T>(string method) => (T)call(method);
    }

    private readonly Client.Tests.TestSupport.TestRun _run = Client.Tests.TestSupport.TestRun.Join();
    /// <summary>
    /// xUnit builds a new instance of the class per test, so this list starts empty and holds just
    /// that test's creations.
    /// </summary>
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
    public void StatusTextsMapExactly(string? text, InstallReferrer.Status expected)
    {
        var context = new object();
        ServicePorts.Current.ApplicationContext = () => context;
        // Another method name throws, so the test also pins which native method is called.
        UseNative(m => m == "getStatus" ? text! : throw new MissingMethodException(m));
        Assert.Equal(expected, new InstallReferrer.Referrer().GetStatus());
        Assert.Equal([(InstallReferrerNative.InstallReferrerClass, (object?)context)], _created);
    }

    [Fact]
    public void TheReferrerTextComesBackUnchangedAndNativeErrorsReachTheCaller()
    {
        UseNative(m => m == "getInstallReferrer" ? " utm_source=x&y " : throw new InvalidOperationException("bridge down"));
        var referrer = new InstallReferrer.Referrer();
        // The spaces at both ends would be lost if the text were trimmed on the way.
        Assert.Equal(" utm_source=x&y ", referrer.GetInstallReferrer());
        Assert.Equal("bridge down", Assert.Throws<InvalidOperationException>(() => referrer.GetStatus()).Message);
    }

    [Fact]
    public void OnTheDesktopTheReferrerIsNotSupportedAndEmpty()
    {
        var referrer = new InstallReferrer.Referrer();
        Assert.Equal(InstallReferrer.Status.NotSupported, referrer.GetStatus());
        Assert.Equal("", referrer.GetInstallReferrer());
    }

    [Fact]
    public void OnTheDesktopNoFirstLaunchIsReportedOnceTheTimeIsUp()
    {
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        // 599 steps of 0.1 s make about 59.9 s, just short of the limit; the 0.2 s step below
        // carries the total past 60 s.
        for (var i = 0; i < 599; i++) timer.Update(0.1f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(0.2f);
        Assert.Equal(PromiseState.Resolved, p.CurState);
        Assert.False(p.Value);
        Assert.Equal(0, timer.PendingCount);
    }

    [Fact]
    public void AReportedFirstLaunchResolvesInTheStepThatSeesIt()
    {
        var calls = 0;
        // Calls one and two answer false and the third true, so the promise may resolve in the
        // third update but not before.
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
    public void AReceiverFailingWhilePolledStillAnswersAtTheTimeOut()
    {
        var calls = 0;
        UseNative(_ => ++calls == 1 ? throw new InvalidOperationException("not bound yet") : true);
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        timer.Update(1f);
        // The second call would answer true, yet the promise is still pending at 31 s: after a
        // failed poll the receiver is not asked again until the time-out, reached at 61 s.
        timer.Update(30f);
        Assert.Equal(PromiseState.Pending, p.CurState);
        timer.Update(30f);
        Assert.True(p.Value);
    }

    [Fact]
    public void AReceiverFailingAtTheEndRejectsTheAnswer()
    {
        UseNative(_ => throw new InvalidOperationException("gone"));
        var timer = new PromiseTimer();
        var p = (Promise<bool>)InstallReferrer.IsFirstInstall(timer);
        // One step past the limit; here the last question throws too, so there is no answer left
        // to resolve with.
        timer.Update(61f);
        Assert.Equal(PromiseState.Rejected, p.CurState);
    }
}
