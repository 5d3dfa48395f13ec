/*
 * Checks how achievement progress and ranking scores reach the games service. The constructor
 * signs in, maps model ids to service ids and initialises the platform helper, and each test then
 * sets up models and starts the reporter. Init registers a listener that the fixture replays at
 * once when a model is present, and RaiseModelsChanged triggers further passes. The reporter
 * remembers the last value sent per service id, which is why repeated passes stay silent.
 */
using tolvApp.app.services;

namespace Client.Tests.app.services;

public sealed class PlayPlatformReporterTests : IDisposable
{
    private readonly ServicesFixture _f = new();

    public PlayPlatformReporterTests()
    {
        _f.Games.IsAuthenticated = true;
        // Achievement 4 is left out on purpose, 3 has a requirement of 0, and 2 needs so much that
        // small progress floors to 0. Two rankings share one board id.
        _f.Constants = new FakeConstants
        {
            achievements = { [1] = ("acv-a", 10), [2] = ("acv-b", 1000), [3] = ("acv-c", 0), [5] = ("acv-e", 10) },
            rankings = { ["duel"] = "board-duel", ["rich"] = "board-shared", ["clubRich"] = "board-shared", ["war"] = "board-war" },
        };
        PlayPlatformHelper.Init();
        // Drops the "activate" entry left by Init, so the tests compare reports only.
        _f.Games.Calls.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Results are limited to 0 to 100, and a requirement of 0 gives 0 instead of a division by
    /// zero. In the case of 30 million, progress times 100 is 3 billion, which exceeds an int, so
    /// the calculation needs a wider type.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 70)]
    [InlineData(12, 10, 100)]
    [InlineData(10, 10, 100)]
    [InlineData(1, 1000, 0)]
    [InlineData(1, 3, 33)]
    [InlineData(30_000_000, 40_000_000, 75)]
    [InlineData(5, 0, 0)]
    [InlineData(-5, 10, 0)]
    public void PercentIsTheFlooredShareOfTheRequirement(int progress, int required, int expected) =>
        Assert.Equal(expected, PlayPlatformReporter.Percent(progress, required));

    [Fact]
    public void ProgressAndScoresAreReportedOnceEachUntilTheyChange()
    {
        // Only achievement 1 qualifies, with 7 of 10 giving 70: number 2 floors to 0, 3 has no
        // requirement, 4 no mapping and 5 no progress. The unmapped ranking and the player's "war"
        // score of 0 are skipped as well.
        var user = new FakeUser
        {
            achievementList = { new(1, 7), new(2, 1), new(3, 5), new(4, 9), new(5, 0) },
            rankings = { ["duel"] = 12, ["unknown"] = 3, ["war"] = 0 },
        };
        _f.User = user;
        _f.Group = new FakeGroup { rankings = { ["war"] = 40 } };
        PlayPlatformReporter.Init();
        // Init has already run one pass, so this second one proves that unchanged values are not
        // sent again.
        _f.RaiseModelsChanged();

        Assert.Equal(new[] { "progress acv-a 70", "score board-duel 12", "score board-war 40" }, _f.Games.Calls);

        _f.Games.Calls.Clear();
        user.achievementList[0] = new(1, 8);
        user.rankings["duel"] = 13;
        _f.RaiseModelsChanged();
        Assert.Equal(new[] { "progress acv-a 80", "score board-duel 13" }, _f.Games.Calls);
        Assert.Equal(80, PlayPlatformReporter.ReportedProgress["acv-a"]);
    }

    [Fact]
    public void PlayerAndClubBoardsWithOneIdShareTheLastReportedValue()
    {
        _f.User = new FakeUser { rankings = { ["rich"] = 500 } };
        _f.Group = new FakeGroup { rankings = { ["clubRich"] = 500 } };
        PlayPlatformReporter.Init();
        // The player's 500 is sent first. The club's 500 then matches the value remembered for the
        // shared board and is dropped.
        Assert.Equal(new[] { "score board-shared 500" }, _f.Games.Calls);

        _f.Group.rankings["clubRich"] = 900;
        _f.RaiseModelsChanged();
        Assert.Equal(new[] { "score board-shared 500", "score board-shared 900" }, _f.Games.Calls);
    }

    [Fact]
    public void AModelWithoutAClubReportsNoClubBoards()
    {
        _f.User = new FakeUser { rankings = { ["duel"] = 1 } };
        _f.Group = new FakeGroup { exists = false, rankings = { ["war"] = 40 } };
        PlayPlatformReporter.Init();
        Assert.Equal(new[] { "score board-duel 1" }, _f.Games.Calls);
    }

    public enum Missing { SignIn, User, Group, Constants }

    [Theory]
    [InlineData(Missing.SignIn)]
    [InlineData(Missing.User)]
    [InlineData(Missing.Group)]
    [InlineData(Missing.Constants)]
    public void NothingIsReportedOrRememberedWithoutSignInOrAnyOfTheThreeModels(Missing missing)
    {
        // With everything in place this setup would send a progress of 70 and a score of 3, so
        // each case shows that its one missing part is enough to stop both.
        _f.User = new FakeUser { achievementList = { new(1, 7) }, rankings = { ["duel"] = 3 } };
        _f.Group = new FakeGroup();
        switch (missing)
        {
            case Missing.SignIn: _f.Games.IsAuthenticated = false; break;
            case Missing.User: _f.User = null; break;
            case Missing.Group: _f.Group = null; break;
            case Missing.Constants: _f.Constants = null; break;
        }
        PlayPlatformReporter.Init();
        _f.RaiseModelsChanged();
        Assert.Empty(_f.Games.Calls);
        // Remembering a value that was not sent would make a later, complete pass skip it.
        Assert.Empty(PlayPlatformReporter.ReportedProgress);
        Assert.Empty(PlayPlatformReporter.ReportedScores);
    }

    [Fact]
    public void AThrowingModelReadIsLoggedAndDoesNotEscapeTheListener()
    {
        ServicePorts.Current.User = () => throw new InvalidOperationException("broken user model");
        _f.Group = new FakeGroup();
        PlayPlatformReporter.Init();
        // Called directly, so an exception leaving the listener would fail the test here.
        PlayPlatformReporter.OnChanged();
        Assert.Contains(_f.Errors, e => e.Contains("broken user model"));
    }
}
