/*
 * Checks battle and club-war records, mostly by reading them from JSON with the same binder that
 * the client uses for typed payloads. The battle tests cover how a sector number maps to a kind of
 * fight and how shots are written as arrays of three numbers. The war tests cover the best-member
 * picks and the state of a war with fields missing.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.core.actions;

namespace Client.Tests.net.events;

/// <summary>The battle and club-war records that events carry: their wire form and the questions pages ask of them.</summary>
public class PayloadRecordTests
{
    private static T Read<T>(string json) => JsonHelper.DeserializeWithBinder<T>(json, Binder.DEFAULT)!;

    [Theory]
    [InlineData(0, "town")]
    [InlineData(9, "town")]
    [InlineData(-1, "")]
    [InlineData(10, "")]
    [InlineData(205, "groupWar")]
    [InlineData(210, "")]
    [InlineData(500, "duel")]
    [InlineData(501, "revenge")]
    [InlineData(601, "transport")]
    [InlineData(703, "outpost")]
    [InlineData(1000, "challenge")]
    public void ABattleRecordKnowsWhereItWasFought(int sectorID, string kind)
    {
        // Town covers 0 to 9, with -1 and 10 just outside. Numbers such as 10 and 210 belong to no
        // kind, so every question must answer no.
        var r = new GetBattleInfo.Result { sectorID = sectorID };
        var kinds = new (string Name, bool Is)[]
        {
            ("town", r.IsTown()), ("groupWar", r.IsGroupWar()), ("duel", r.IsDuel()), ("revenge", r.IsRevenge()),
            ("transport", r.IsTransport()), ("outpost", r.IsOutpost()), ("challenge", r.IsChallenge()),
        };
        // Joining the names also catches overlaps: a sector that matched two kinds would give
        // "town,duel" and fail.
        Assert.Equal(kind, string.Join(",", kinds.Where(k => k.Is).Select(k => k.Name)));
    }

    [Fact]
    public void ATurnsShotsAreTripletsReadInOrder()
    {
        var turn = Read<GetBattleInfo.TurnStruct>("{\"a\":[],\"d\":[[4,1,30],[4,0,12]]}");
        Assert.Empty(turn.a);
        Assert.Equal([(4, 1, 30), (4, 0, 12)], turn.d.Select(s => (s.shooter, s.target, s.damage)));
        // Writing must give back the array form, not objects with named fields.
        Assert.Equal("{\"a\":[],\"d\":[[4,1,30],[4,0,12]]}", JsonHelper.Serialize(turn));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("[1,2,3,4]")]
    [InlineData("[]")]
    [InlineData("{\"shooter\":1}")]
    public void AShotThatIsNotThreeIntsFailsTheAnswer(string shot)
    {
        // A wrong count or an object form throws, so a shot is never filled in partly.
        Assert.ThrowsAny<JsonException>(() => Read<GetBattleInfo.TurnStruct>("{\"a\":[" + shot + "]}"));
    }

    private static string Member(int userID, int points, int killed, int ops) =>
        "{\"profile\":{\"$type\":\"user\",\"userID\":" + userID + "},\"points\":" + points + ",\"killed\":" + killed + ",\"ops\":" + ops + "}";

    [Fact]
    public void TheBestMemberPicksRunOverBothClubsAndBreakTiesByTheLowerUserId()
    {
        var war = Read<GetGroupWarInfo.GroupWarInfo>("{\"group\":{\"groupID\":3},\"winner\":8,"
            + "\"members\":[" + Member(30, 50, 4, 9) + "," + Member(12, 20, 9, 2) + "],"
            + "\"opponentMembers\":[" + Member(21, 50, 4, 1) + "," + Member(40, 10, 9, 9) + "]}");

        // Users 30 and 21 tie at 50 points, so 21 wins. For kills 12 and 40 tie at 9, giving 12;
        // for ops 30 and 40 tie at 9, giving 30. The winners come from both lists.
        Assert.Equal(21, war.GetMVP()!.profile!.userID);
        Assert.Equal(12, war.GetMostDangerous()!.profile!.userID);
        Assert.Equal(30, war.GetMostActive()!.profile!.userID);
        // The winner is 8 while the own group is 3.
        Assert.False(war.IsVictory());
    }

    [Fact]
    public void ARunningWarWithoutPointsIsPointlessAndHasNoBestMember()
    {
        // No winner, end or members are given, so the war counts as running, and the pick returns
        // null instead of failing on missing lists.
        var war = Read<GetGroupWarInfo.GroupWarInfo>("{\"warID\":5,\"dtStart\":\"2027-01-01T08:00:00Z\"}");
        Assert.True(war.IsActive());
        Assert.True(war.IsPointless());
        Assert.False(war.IsVictory());
        Assert.Null(war.GetMVP());
    }
}
