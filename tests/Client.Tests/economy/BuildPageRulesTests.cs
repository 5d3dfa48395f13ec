using tolvApp.economy;
using tolvApp.models;

namespace Client.Tests.economy;

/// <summary>Which decorations the shop lists and in what order, and which crew picture the recruiting window shows.</summary>
public sealed class BuildPageRulesTests
{
    private static Constants.TownDecoration D(int id, int position, int price = 10) => new() { id = id, position = position, price = price, currency = "coin" };

    [Fact]
    public void DecorationsNotForSaleAreListedOnlyOnceOwnedAndTheSquaresComeLast()
    {
        var all = new Constants.TownDecoration?[]
        {
            D(9, 4), D(2, 4), D(5, 1), D(3, 2), D(1, 2), D(7, 1, price: -1), D(8, 3, price: -1), null,
        };
        var owned = new Dictionary<int, bool> { [8] = false };
        // 7 cannot be bought and is not owned; 8 cannot be bought but is owned; the null entry is skipped.
        Assert.Equal([5, 1, 3, 8, 2, 9], DecorationPage.Listed(all, owned).Select(d => d.id));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(12, 5)]
    public void OneMoreCrewPictureForEveryTwoUnlockedUnits(int unlocked, int picture) =>
        Assert.Equal(picture, RecruitUnitsPage.UnitPictureIndex(unlocked));
}
