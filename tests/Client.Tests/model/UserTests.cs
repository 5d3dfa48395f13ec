/*
 * Tests the rules of the user model: rank progress, the skin in use, quests, daily rewards,
 * holidays and the defaults that apply when JSON leaves fields out. The rules draw on static
 * state, so tests set up Constants or load the fixture before they ask a User anything. Times are
 * laid out around FixtureNow, which the support object's clock is compared with.
 */
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class UserTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(0, 50, 50)]
    [InlineData(1, 200, 50)]
    [InlineData(1, 250, 75)]
    [InlineData(1, 400, 100)]
    [InlineData(3, 0, 100)]
    [InlineData(2, 301, 0)]
    [InlineData(3, 700, 100)]
    public void RankProgressRunsBetweenThresholds(int rank, int points, int progress)
    {
        // The last two thresholds are equal: a rank without a span shows as full, not as garbage.
        Constants.MaybeUpdate(new Constants { version = 1, ranks = rank == 3 && points == 700 ? [100, 300, 600, 600] : [100, 300, 600] });
        // A rank runs from the threshold before it to its own: rank 1 spans 100 to 300, so 200
        // points are (200 - 100) / 200 = 50 percent. Rank 0 starts from 0. The result is capped at
        // 100, as 400 points show, and a rank past the last threshold is full whatever its points.
        Assert.Equal(progress, new User { rank = rank, rankPoints = points }.rankProgress);
    }

    [Theory]
    [InlineData("a:0,b:1,c:1", "b")]
    [InlineData("a:0", "default")]
    [InlineData("", "default")]
    public void CurrentSkinIsTheFirstInUse(string items, string skin)
    {
        var u = new User();
        foreach (var p in items.Split(',', StringSplitOptions.RemoveEmptyEntries))
            u.skinItems[p.Split(':')[0]] = p.Split(':')[1] == "1";
        // In the first row b and c are both in use and b wins by its place in the list. Without a
        // skin in use the answer is "default", not null.
        Assert.Equal(skin, u.currentSkin);
    }

    [Fact]
    public void FixtureUserRules()
    {
        ModelTestSupport.LoadFixture();
        var u = Models.user!;
        Assert.Equal(1, u.GetTrackedQuest()!.questID);
        var quest = u.quests[1];
        Assert.False(quest.completed);
        Assert.Equal(6, quest.GetNextObjective().objectiveID);
        // The expected number is formatted by the same N0 call, so the test does not depend on the
        // machine's culture or on how 2.5 is rounded.
        Assert.Equal("Win " + 2.5f.ToString("N0") + " of 3 battles", quest.objectives[0].description);
        Assert.Equal(0, u.GetCompletedQuestsCount());
        Assert.True(u.CanJoinGroup());
        Assert.Equal(Constants.AvatarItem.Sex.male, u.GetCurrentSex());
        Assert.Equal([1, 2, 10, 20, 30, 70], User.GetActiveAvatarItems().Select(i => i.id));
        Assert.True(u.hasGroup);
        Assert.Equal(Group.Rank.President, u.groupRank);
        Assert.Same(Models.group, u.group);
        Assert.Equal(FriendStatus.none, u.friendStatus);
        Assert.Empty(u.townVisits);
        Assert.Equal([1, 2], u.townDecorations);
        Assert.Contains("jewelProduction", u.builtBuildings);
        Assert.True(u.IsDurationItemActive(Models.con!.durationItems["salesBoost"]));
        Assert.Equal(u.guid, Models.user!.guid);
        Assert.True(u.holiday!.IsActive);
    }

    [Fact]
    public void DailyRewardAndHolidayUseStrictServerTimes()
    {
        var t = ModelTestSupport.FixtureNow;
        // Half a second ahead is still too early; the reward opens only once dtNext has been
        // reached.
        var reward = new User.UserDailyReward { dtNext = t.AddMilliseconds(500) };
        Assert.False(reward.available);
        reward.dtNext = t.AddSeconds(-1);
        Assert.True(reward.available);

        // The start lies 30 seconds ahead, so the holiday is neither active nor visible, although
        // its end and fade-out are in the future too. The lower-case name still maps to
        // HolidayType.Easter.
        var h = new User.Holiday { name = "easter", dtStart = t.AddSeconds(30), dtEnd = t.AddDays(1), dtFadeOut = t.AddDays(2) };
        Assert.False(h.IsActive);
        Assert.False(h.IsVisible);
        Assert.Equal(User.HolidayType.Easter, h.Type);
    }

    [Fact]
    public void UnknownHolidayReadsAsNone()
    {
        // An unknown name must not stop the user from loading: the holiday object is kept, its
        // Type is null and the name goes into a warning.
        var u = JsonHelper.DeserializeWithBinder<User>("{\"version\":1,\"holiday\":{\"name\":\"carnival\"}}", Binder.DEFAULT)!;
        Assert.Null(u.holiday!.Type);
        Assert.Contains(_s.Lines(Engine.Core.LogSeverity.Warning), l => l.Contains("carnival"));
    }

    [Fact]
    public void MissingLogLevelIsWarnAndObjectiveWithoutNextFails()
    {
        // A quest with an empty objective list counts as completed, so there is no next objective
        // and asking for one throws. Callers should check completed first.
        var u = JsonHelper.DeserializeWithBinder<User>("{\"version\":1,\"quests\":[{\"questID\":1,\"objectives\":[]}]}", Binder.DEFAULT)!;
        Assert.Equal(tolvApp.core.LogLevel.warn, u.logLevel);
        Assert.True(u.quests[0].completed);
        Assert.Throws<InvalidOperationException>(() => u.quests[0].GetNextObjective());
    }

    [Fact]
    public void TrackedQuestPutsNonDailyFirst()
    {
        // The daily quest has the lower sort value, 1 against 5, and comes first in the user's
        // list, yet quest 2 is tracked: being non-daily outweighs both. The constants go in first
        // because the user's quests carry only ids.
        var con = new Constants { version = 1 };
        con.quests[1] = new Constants.Quest { questID = 1, isDaily = true, sort = 1 };
        con.quests[2] = new Constants.Quest { questID = 2, isDaily = false, sort = 5 };
        Constants.MaybeUpdate(con);
        var u = new User { quests = [new User.UserQuest { questID = 1 }, new User.UserQuest { questID = 2 }] };
        Assert.Equal(2, u.GetTrackedQuest()!.questID);
        Assert.Null(new User().GetTrackedQuest());
    }
}
