using tolvApp.battle;
using tolvApp.battle.setup;

namespace Client.Tests.battle.setup;

/// <summary>The line-up arithmetic: clamping, drops on positions, drags off the stage and a changed unit count.</summary>
public sealed class SetupUtilitiesTests
{
    /// <summary>"A50@0 B30@1" — type, amount and position of each entry.</summary>
    private static UnitModel[] L(string text) => text.Length == 0
        ? []
        : text.Split(' ').Select(e =>
        {
            var at = e.Split('@');
            var type = new string(at[0].TakeWhile(char.IsLetter).ToArray());
            return new UnitModel(BattlePartyType.OWN, type, int.Parse(at[0][type.Length..]), at.Length > 1 ? int.Parse(at[1]) : 0);
        }).ToArray();

    private static string S(IEnumerable<UnitModel>? units) =>
        units == null ? "null" : string.Join(" ", units.Select(u => u.type + u.amount + "@" + u.PositionIndex));

    [Theory]
    // The excess spread over the removable entries, biggest first, rounding up.
    [InlineData("A50@0 B30@1 C20@2", 70, null, "A40@0 B20@1 C10@2")]
    // The non-removable type keeps its amount while the others can cover the excess.
    [InlineData("C50@0 A60@1", 100, "C", "C50@0 A50@1")]
    [InlineData("A60@1 C50@0", 100, "C", "C50@0 A50@1")]
    // ... and gives only what they cannot.
    [InlineData("A5@0 C50@1", 20, "C", "C20@1")]
    // An entry reaching 0 is dropped, not kept with 0.
    [InlineData("A10@0 B1@1", 6, null, "A6@0")]
    [InlineData("A3@0 B3@1 C1@2", 2, null, "A1@0 B1@1")]
    // Equal amounts keep their given order.
    [InlineData("B10@1 A10@0", 16, null, "B8@1 A8@0")]
    public void ClampingKeepsTheTotalWithinTheMaximum(string units, int max, string? nonRemovable, string expected)
    {
        var result = SetupUtilities.ClampUnitCount(L(units), max, nonRemovable);
        Assert.Equal(expected, S(result));
        Assert.True(result.Sum(u => u.amount) <= max);
    }

    [Theory]
    [InlineData("A50@0 B30@1", 80)]
    [InlineData("A50@0 B30@1", 81)]
    [InlineData("", 0)]
    public void AtOrBelowTheMaximumTheSameArrayComesBack(string units, int max)
    {
        var given = L(units);
        Assert.Same(given, SetupUtilities.ClampUnitCount(given, max, null));
    }

    [Theory]
    // A bench type onto an empty position with all 90 units in use: 90 / 4 = 22.5 gives the even 22.
    [InlineData("A30@0 B30@1 C30@2", "D", 3, 90, "D22@3 A22@0 B23@1 C23@2")]
    // A bench type onto an occupied position replaces the occupant: max(100 / 2, 100 - 60) = 50, then clamped.
    [InlineData("A60@0 B40@1", "C", 1, 100, "C50@1 A50@0")]
    // A placed type onto an occupied position swaps the two.
    [InlineData("A60@0 B40@1", "A", 1, 100, "B40@0 A60@1")]
    // A placed type onto an empty position just moves.
    [InlineData("A60@0 B40@1", "B", 4, 100, "A60@0 B40@4")]
    // One unit held by one entry: the new type's share 0.5 gives the even 0, and both stay (total 1).
    [InlineData("A1@0", "B", 1, 1, "A1@0 B0@1")]
    // Free units are given when more than the even share.
    [InlineData("A10@0", "B", 1, 100, "A10@0 B90@1")]
    public void DroppingATypeOnAPositionMovesSwapsOrSharesTheUnits(string units, string type, int position, int capacity, string expected) =>
        Assert.Equal(expected, S(SetupUtilities.AssignUnitType(new SetupTeam(L(units)), type, position, capacity)));

    [Fact]
    public void DroppingATypeOnItsOwnPositionChangesNothing() =>
        Assert.Null(SetupUtilities.AssignUnitType(new SetupTeam(L("A60@0 B40@1")), "B", 1, 100));

    [Theory]
    // Removing 10 with three others adds 3, 4 and 3; the total stays.
    [InlineData("X10@5 A10@0 B10@1 C10@2", "X", "A13@0 B14@1 C13@2")]
    [InlineData("A7@0", "A", "")]
    [InlineData("A7@0 B1@1", "C", "null")]
    public void DraggingATypeOffTheStageGivesItsUnitsToTheOthers(string units, string type, string expected) =>
        Assert.Equal(expected, S(SetupUtilities.RemoveAndRedistribute(new SetupTeam(L(units)), type)));

    [Theory]
    [InlineData("A50@0 B30@1 C20@2", 100, 80, "A43@0 B23@1 C14@2")]
    [InlineData("A30@0 B30@1 C20@2", 80, 83, "A31@0 B31@1 C21@2")]
    [InlineData("A30@0", 30, 30, "null")]
    [InlineData("", 0, 30, "null")]
    public void AChangedUnitCountClampsOrSpreadsTheLineUp(string units, int oldCount, int newCount, string expected) =>
        Assert.Equal(expected, S(SetupUtilities.FollowUnitCount(new SetupTeam(L(units)), oldCount, newCount)));
}
