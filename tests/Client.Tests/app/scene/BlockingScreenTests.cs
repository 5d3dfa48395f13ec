/*
 * Drives the three screens that stop play (update, blocked, maintenance) through App and checks
 * what the player would see and trigger. The constructor has to publish the texts, replace the
 * address opener and assign the three built screens to App before a test asks App to show one.
 * Show turns a theory's key into the matching App call and hands back the screen; the test then
 * steps the runtime and reads node state, label texts, the quit flag and the addresses gathered in
 * _opened.
 */
using Client.Tests.TestSupport;
using Engine.UI;
using tolvApp.app.scene;
using tolvApp.core;
using tolvApp.models;

namespace Client.Tests.app.scene;

public sealed class BlockingScreenTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly App _app;
    private readonly List<string> _opened = new();

    public BlockingScreenTests()
    {
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string>
        {
            ["update.title"] = "Update <b>now</b>",
            ["update.required"] = "New version",
            ["update.button"] = "Update",
            ["blocked.title"] = "Blocked",
            ["blocked"] = "You are blocked",
            ["blocked.button"] = "Support",
            ["maintenance.title"] = "Maintenance",
            ["maintenance.text"] = "Back soon",
        }, 1));
        App.UrlOpener = u => _opened.Add(u.AbsoluteUri);
        // Unlisted keys give an empty string here; the fallback test swaps in a lookup that
        // returns null.
        AppPorts.Current.TryGetUrl = key => key switch
        {
            "gamePage" => "https://store.example.com/game",
            "support" => "https://help.example.com/",
            _ => "",
        };
        _app = _f.Add<App>("app");
        _app.updateWarning = BlockingScreensBuilder.BuildUpdateWarning();
        _app.userBlocked = BlockingScreensBuilder.BuildUserBlocked();
        _app.maintenance = BlockingScreensBuilder.BuildMaintenance();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The expected titles carry one bold pair added by the screen, while markup already in the
    /// localized text is kept, so the update title ends up with nested bold tags.
    /// </summary>
    public static TheoryData<string, string, string> Screens => new()
    {
        { "update", "<b>Update <b>now</b></b>", "New version" },
        { "blocked", "<b>Blocked</b>", "You are blocked" },
        { "maintenance", "<b>Maintenance</b>", "Back soon" },
    };

    private BlockingScreen Show(string which)
    {
        switch (which)
        {
            case "update": _app.ShowUpdateScreen(); return _app.updateWarning!;
            case "blocked": _app.ShowBlockedScreen(); return _app.userBlocked!;
            default: _app.ShowMaintenanceScreen(); return _app.maintenance!;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenShowsAloneWithItsLocalizedTexts(string which, string title, string message)
    {
        var screen = Show(which);
        _f.Step();

        Assert.True(screen.Node.ActiveSelf);
        var all = new BlockingScreen[] { _app.updateWarning!, _app.userBlocked!, _app.maintenance! };
        Assert.Single(all, s => s.Node.ActiveSelf);
        Assert.Equal(title, screen.titleLabel!.Text);
        Assert.Equal(message, screen.messageLabel!.Text);
        // Works in both directions: maintenance must have no button label, and the other two must
        // have one.
        Assert.Equal(which == "maintenance", screen.buttonLabel == null);
        Assert.False(_f.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("update", "https://store.example.com/game")]
    [InlineData("blocked", "https://help.example.com/")]
    public void TheButtonOpensItsPageAndQuits(string which, string url)
    {
        Show(which);
        _f.Step();
        var button = which == "update" ? _app.updateWarning!.button! : _app.userBlocked!.button!;

        button.Press();

        Assert.Equal([url], _opened);
        Assert.True(_f.Runtime.QuitRequested);
    }

    [Fact]
    public void TheStoreButtonFallsBackToTheBuiltInAddressWithoutConfiguration()
    {
        AppPorts.Current.TryGetUrl = _ => null;
        _app.ShowUpdateScreen();
        _f.Step();
        _app.updateWarning!.button!.Press();
        // The expected address is read from App.FallbackUrls, so editing the built-in address does
        // not break this test.
        Assert.Equal([App.FallbackUrls["gamePage"]], _opened);
        Assert.True(_f.Runtime.QuitRequested);
    }

    [Fact]
    public void AScreenReadsTheTextsThatArrivedBeforeItShows()
    {
        // The screens were built in the constructor while version 1 was current, so seeing "Later"
        // proves the text is read on showing, not on building.
        Localization.MaybeUpdate(new Localization(new Dictionary<string, string> { ["maintenance.text"] = "Later" }, 2));
        _app.ShowMaintenanceScreen();
        _f.Step();
        Assert.Equal("Later", _app.maintenance!.messageLabel!.Text);
    }
}
