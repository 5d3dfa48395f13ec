/*
 * Tests the loading screen: its progress bar, its fades and the keys that hold it open. The static
 * LoadingScreen calls act on the one live screen, which the constructor builds and initialises for
 * each test, and time moves only when the fixture steps. The screen stays held until its last key
 * is hidden; then the bar jumps to full and the screen fades out.
 */
using tolvApp.app.composition;
using System.Globalization;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.app.ui;
using tolvApp.ui;

namespace Client.Tests.app.ui;

public sealed class LoadingScreenTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ClientFixture _f = new();
    private readonly LoadingScreen _screen;
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the culture before it is
    /// replaced; Dispose puts it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public LoadingScreenTests()
    {
        // Percent formatting depends on the culture, and the tests compare texts such as "20 %"
        // exactly.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _screen = LoadingScreenBuilder.Build();
        _screen.Init();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Turns seconds into whole frames: 0.25 s becomes 15 steps of 1/60 s.
    /// </summary>
    private void Seconds(float s) => _f.Step((int)MathF.Round(s / Dt), Dt);

    [Fact]
    public void AReportedProgressDrivesTheBarInsteadOfTheTimeBasedCreep()
    {
        LoadingScreen.ShowStartup();
        LoadingScreen.SetProgress(LoadingScreen.StartupKey, 0.2f);
        Seconds(3f);

        // Unreported, the creep would be near 0.99 by now.
        Assert.InRange(_screen.BarValue, 0.19f, 0.2f);
        Assert.Equal("20 %", _screen.txtProgress!.Text);
        Assert.Equal(LoadingScreen.LoadingCaption, _screen.txtLoading!.Text);
    }

    [Fact]
    public void WithoutReportsTheBarCreepsForwardButStaysBelowTheCap()
    {
        LoadingScreen.ShowStartup();
        Seconds(1f);
        var early = _screen.BarValue;
        Seconds(9f);

        Assert.InRange(early, 0.05f, 0.4f);
        Assert.InRange(_screen.BarValue, 0.9f, LoadingScreen.MaxFakeProgress);
    }

    [Fact]
    public void SceneLoadsCountInTheAverageAndAFinishedOneStaysAtFullWhileHeld()
    {
        _f.Runtime.Scenes.Register("First", _ => new Node("Root"));
        _f.Runtime.Scenes.Register("Second", _ => new Node("Root"));
        var key = new object();
        LoadingScreen.Show(key, true);
        LoadingScreen.SetProgress(key, 0.2f);
        // The higher priority makes "First" the scene built in the first step; one queued scene is
        // built per step.
        LoadingScreen.SetProgressHandle(_f.Runtime.Scenes.Load("First", priority: 2));
        LoadingScreen.SetProgressHandle(_f.Runtime.Scenes.Load("Second", priority: 1));

        _f.Step(1, Dt); // the first scene is built, the second still queued
        // Two loads and one reported key share the average equally: 1.2 / 3 = 0.4 here, and 2.2 /
        // 3, about 0.733, after the next step.
        Assert.Equal((1f + 0f + 0.2f) / 3f, _screen.RealProgress, 3);
        _f.Step(1, Dt);
        Assert.Equal((1f + 1f + 0.2f) / 3f, _screen.RealProgress, 3);
    }

    [Fact]
    public void ALoadThatFinishesWhileNothingHoldsTheScreenIsForgotten()
    {
        _f.Runtime.Scenes.Register("First", _ => new Node("Root"));
        LoadingScreen.SetProgressHandle(_f.Runtime.Scenes.Load("First"));
        _f.Step(1, Dt);

        var key = new object();
        LoadingScreen.Show(key, true);
        LoadingScreen.SetProgress(key, 0.5f);
        _f.Step(1, Dt);
        // Had the finished load been kept, the average would be (1 + 0.5) / 2 = 0.75.
        Assert.Equal(0.5f, _screen.RealProgress, 3);
    }

    [Fact]
    public void ReleasingTheLastKeyJumpsToFullAndFadesOut()
    {
        var a = new object();
        var b = new object();
        LoadingScreen.Show(a, true);
        LoadingScreen.Show(b, false);
        LoadingScreen.SetProgress(a, 0.3f);
        Seconds(0.5f);

        LoadingScreen.Hide(a);
        Assert.True(_screen.BarValue < 0.5f, "a remaining key keeps the screen as it was");
        LoadingScreen.Hide(b);
        // The jump happens inside Hide itself, since no frame has been stepped in between.
        Assert.Equal(1f, _screen.BarValue);
        Assert.Equal("100 %", _screen.txtProgress!.Text);

        Seconds(0.25f);
        // 0.25 s is half of the 0.5 s fade. The 0.3 s below takes it to 0.55 s, past the end, when
        // the node is switched off.
        Assert.InRange(_screen.Opacity, 0.4f, 0.6f);
        Assert.True(_screen.Node.ActiveSelf);
        Seconds(0.3f);
        Assert.False(_screen.Node.ActiveSelf);
        Assert.False(_screen.visualsContent!.ActiveSelf);
    }

    [Fact]
    public void AFullyTransparentScreenWaitsBeforeFadingIn()
    {
        LoadingScreen.ShowStartup();
        Assert.True(_screen.Node.ActiveSelf);
        // Still inside the delay: the node is active, but its visuals stay off and the opacity is
        // zero.
        Seconds(0.2f);
        Assert.Equal(0f, _screen.Opacity);
        Assert.False(_screen.visualsContent!.ActiveSelf);

        Seconds(0.3f);
        Assert.True(_screen.visualsContent.ActiveSelf);
        Assert.InRange(_screen.Opacity, 0.4f, 0.6f); // 0.25 s into a 0.5 s fade
        // Brings the fade to about 0.75 s, well past its 0.5 s length.
        Seconds(0.5f);
        Assert.Equal(1f, _screen.Opacity);
        Assert.False(_screen.IsFading);
    }

    [Fact]
    public void ShowingDuringAFadeOutTurnsBackFromTheCurrentOpacityAtOnce()
    {
        var key = new object();
        LoadingScreen.Show(key, true);
        LoadingScreen.Hide(key);
        Seconds(0.25f);
        var half = _screen.Opacity;
        Assert.InRange(half, 0.4f, 0.6f);

        // From about half opacity the way back takes some 0.25 s, so the three frames and 0.3 s
        // below are enough. With the delay of a fully transparent screen in front, they would not
        // be.
        LoadingScreen.Show(key, false);
        _f.Step(3, Dt);
        Assert.True(_screen.Opacity > half, "no delay when partly visible");
        Seconds(0.3f);
        Assert.Equal(1f, _screen.Opacity);
        Assert.True(_screen.Node.ActiveSelf);
    }

    public static TheoryData<string, string> Misuses => new()
    {
        { "show", "Key held already added" },
        { "hide", "Key other not in set" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void MisusedKeysThrowAndLeaveTheScreenAsItWas(string call, string message)
    {
        // The key's ToString ends up in the exception message, so a named key makes that text
        // predictable.
        var held = new Named("held");
        LoadingScreen.Show(held, true);
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            if (call == "show") LoadingScreen.Show(held, false);
            else LoadingScreen.Hide(new Named("other"));
        });
        Assert.Equal(message, e.Message);
        Assert.True(_screen.IsHeld);
        Assert.Equal(1f, _screen.Opacity);
        // One Hide is enough to release the screen, which shows that the refused second Show added
        // no further hold.
        LoadingScreen.Hide(held);
        Assert.False(_screen.IsHeld);
    }

    [Fact]
    public void ASecondLiveScreenIsRefused()
    {
        var other = LoadingScreenBuilder.Build();
        // Building a second screen is allowed; it is Init that refuses while the constructor's
        // screen is live.
        var e = Assert.Throws<InvalidOperationException>(other.Init);
        Assert.Equal("stray instance of LoadingScreen found", e.Message);
    }

    [Fact]
    public void TheViewHistoryReachesTheScreenThroughItsPorts()
    {
        ClientComposition.WireLoadingScreen(ClientContext.Current!);
        var key = new object();
        UiPorts.Current.ShowLoadingScreen(key);
        Assert.True(_screen.IsHeld);
        // Held at once but still transparent: this route does not ask for the immediate display
        // that passing true to Show gives.
        Assert.Equal(0f, _screen.Opacity);
        UiPorts.Current.HideLoadingScreen(key);
        Assert.False(_screen.IsHeld);
    }

    private sealed class Named(string name)
    {
        public override string ToString() => name;
    }
}
