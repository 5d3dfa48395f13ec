using System.Numerics;
using Client.Tests.TestSupport;
using Engine.Core;
using Engine.UI;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.town;

namespace Client.Tests.town;

/// <summary>The town view on the fixture's models: redraw routing, visits, selection and the missing building.</summary>
public sealed class TownViewTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly TownController _town;

    public TownViewTests()
    {
        UISystem.Ensure();
        var path = Path.Combine(AppContext.BaseDirectory, "assets", "fixture", "models.json");
        var all = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
        T Model<T>(string key) => JsonHelper.Deserialize<T>(all[key]!.ToString());
        Models.TakeOver(new ModelBatch
        {
            i18n = Model<Localization>("i18n"), con = Model<Constants>("con"), user = Model<User>("user"), town = Model<Town>("town"),
            map = Model<Map>("map"), wares = Model<Wares>("wares"),
        });
        Models.FireUpdated();
        _town = TownSceneBuilder.Build(seed: 3);
        _town.Node.SetActive(true);
        _f.Step(3);
    }

    public void Dispose() => _f.Dispose();

    private BuildingController Building(string type) => _town.Buildings[type];
    private WaresIcon HideoutIcon => ((WareBuildingController)Building("hideout")).waresIcon!;

    public static TheoryData<int, bool, bool> Masks => new()
    {
        // mask, buildings refreshed (town), ware icons adjusted (town | wares)
        { 1, false, false },
        { 2, true, true },
        { 16, false, true },
        { 18, true, true },
        { 19, true, true },
        { 27, true, true },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void AModelChangeRedrawsWhatItsMaskNames(int mask, bool buildings, bool icons)
    {
        var main = Building("main").infoText!;
        main.Text = "stale";
        HideoutIcon.Node.SetActive(false);
        _town.OnUserTownWaresChanged((Models.Types)mask);
        Assert.Equal(buildings, main.Text != "stale");
        Assert.Equal(icons, HideoutIcon.Node.ActiveSelf);
    }

    [Fact]
    public void AVisitFreezesTheTownAndLeavingItRedrawsEverything()
    {
        var other = new UserProfileable { userID = 999, name = "Other", builtBuildings = ["main"], townDecorations = [] };
        _town.VisitTown(other, true);
        Assert.True(Building("main").built!.ActiveSelf);
        Assert.False(Building("gym").built!.ActiveSelf);
        Assert.True(Building("gym").townPointerSelectable!.IsLocked);
        _town.OnUserTownWaresChanged((Models.Types)27);
        Assert.False(Building("gym").built!.ActiveSelf);

        _town.ResetTownVisit();
        Assert.True(Building("gym").built!.ActiveSelf);
        Assert.False(Building("gym").townPointerSelectable!.IsLocked);
        Assert.True(HideoutIcon.Node.ActiveSelf);
    }

    [Fact]
    public void ABuildingTheTownLacksIsARuinWithoutIconsAndSaysSoOnce()
    {
        var missing = (WareBuildingController)Building("techProduction");
        Assert.True(missing.ruin!.ActiveSelf);
        Assert.False(missing.waresIcon!.Node.ActiveSelf);
        _town.OnUserTownWaresChanged((Models.Types)27);
        Assert.Single(_f.Log, e => e.Message.Contains("building techProduction is not in the town model", StringComparison.Ordinal));
        Assert.True(Building("main").built!.ActiveSelf);
    }

    [Fact]
    public void CombiningHappensOnlyWhenTheShownBuildingsOrDecorationsChange()
    {
        var before = _town.CombineCount;
        var user = Models.user!;
        _town.MaybeCombine(user);
        Assert.Equal(before, _town.CombineCount);
        var other = new UserProfileable { userID = 5, builtBuildings = [.. user.builtBuildings.Reverse()], townDecorations = [.. user.townDecorations] };
        _town.MaybeCombine(other);
        Assert.Equal(before, _town.CombineCount);
        other.builtBuildings = [.. other.builtBuildings, "techProduction"];
        _town.MaybeCombine(other);
        Assert.Equal(before + 1, _town.CombineCount);
    }

    public static TheoryData<int[], int[], bool> Contents => new()
    {
        { [1, 2, 3], [3, 2, 1], true },
        { [1, 2], [1, 2, 3], false },
        { [1, 1, 2], [1, 2, 2], false },
        { [1, 1], [1, 1], false },
        { [], [], true },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void ContentEqualsCountsDistinctSharedElements(int[] a, int[] b, bool equal) =>
        Assert.Equal(equal, TownController.ContentEquals(a, b));

    [Fact]
    public void TappingABuildingSelectsItAndASecondTapOrAnotherBuildingMovesOrEndsTheSelection()
    {
        _town.OnBuildingClicked("main");
        Assert.Equal("main", _town.SelectedBuilding);
        Assert.True(Building("main").townPointerSelectable!.IsSelected);
        _town.OnBuildingClicked("gym");
        Assert.Equal("gym", _town.SelectedBuilding);
        Assert.False(Building("main").townPointerSelectable!.IsSelected);
        _town.OnBuildingClicked("gym");
        Assert.Null(_town.SelectedBuilding);

        _town.OnPartnerClicked(_town.partners[0]);
        Assert.Same(_town.partners[0], _town.SelectedPartner);
        _town.UnselectAllInteractables();
        Assert.Null(_town.SelectedPartner);
    }

    [Fact]
    public void ALockedBuildingHidesItsSignsAndGetsThemBackWhenUnlocked()
    {
        var main = Building("main");
        var arrow = main.IsUpArrowActive;
        main.Lock();
        Assert.False(main.upArrow!.ActiveSelf);
        main.Unlock();
        Assert.Equal(arrow, main.upArrow!.ActiveSelf);
    }
}
