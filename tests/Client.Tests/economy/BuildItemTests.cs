/*
 * Builds cards from the template on the quick build page and checks them against the loaded
 * fixture town. The constructor loads the models, sets the server time and finds the template;
 * Card then copies it and fills the copy for one building. The theory walks through one building
 * per upgrade reason, while the last test passes a building made by hand that has no
 * configuration.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using Engine.Core;
using tolvApp.economy;
using tolvApp.models;

namespace Client.Tests.economy;

/// <summary>A building card over the fixture's town for each upgrade reason, and a building the configuration lacks.</summary>
public sealed class BuildItemTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();
    private readonly BuildItem _template;

    public BuildItemTests()
    {
        ModelTestSupport.LoadFixture();
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow);
        var page = BuildingPagesBuilder.BuildQuickBuildPage(new Node("Root"));
        // The search includes inactive nodes so that a switched-off template is found too; Single
        // fails if the page holds none or several.
        _template = page.Node.GetComponentsInChildren<BuildItem>(includeInactive: true).Single();
    }

    public void Dispose()
    {
        // Released in the reverse order of their creation.
        _m.Dispose();
        _f.Dispose();
    }

    private BuildItem Card(Town.Building building)
    {
        // Each card is a copy under a fresh list node, so no test changes the template. The copy
        // is switched on before Init fills it.
        var card = NodeCopy.Instantiate(_template, new Node("List"));
        card.Node.SetActive(true);
        card.Init(building);
        return card;
    }

    /// <summary>
    /// The rows depend on the fixture's town: changing a building's level or job there can change
    /// the reason expected here.
    /// </summary>
    public static TheoryData<string, Town.FailureReason, UpgradeButton.Style?, bool, string?> Reasons => new()
    {
        // building, reason, button style (none: hidden), button interactable, requirement text key
        { "main", Town.FailureReason.None, UpgradeButton.Style.DEFAULT, true, null },
        { "car", Town.FailureReason.Outpost, UpgradeButton.Style.DISABLED, false, "buildItem.unlockHint" },
        { "techDepot", Town.FailureReason.MaxLevel, null, false, "maxLevelReached" },
        { "jewelTransport", Town.FailureReason.Requirements, UpgradeButton.Style.DISABLED, false, null },
        { "barracks", Town.FailureReason.Upgrading, UpgradeButton.Style.COINS, true, null },
    };

    [Theory, MemberData(nameof(Reasons))]
    public void EachReasonShowsItsButtonAndHint(string type, Town.FailureReason reason, UpgradeButton.Style? style, bool interactable, string? hint)
    {
        var card = Card(Models.town!.buildings[type]);
        Assert.Equal(reason, card.ShownReason);
        Assert.Equal(style != null, card.upgradeButton!.Node.ActiveSelf);
        // A hidden button's style is not checked, only that it is hidden and not interactable.
        if (style != null) Assert.Equal(style, card.upgradeButton.CurrentStyle);
        Assert.Equal(interactable, card.upgradeButton.interactable);
        // Costs only where the upgrade can start; the countdown only while it runs; grey where something is missing.
        Assert.Equal(reason == Town.FailureReason.None, card.costsContainer!.ActiveSelf);
        Assert.Equal(reason == Town.FailureReason.Upgrading, card.countdown!.Node.ActiveSelf);
        Assert.Equal(reason is Town.FailureReason.Outpost or Town.FailureReason.Requirements, card.image!.Material != null);
        // A null hint leaves the text unchecked; it does not mean the text must be empty.
        if (hint != null) Assert.Equal(Localization.Text(hint), card.requirementText!.Text);
    }

    [Fact]
    public void ABuildingTheConfigurationLacksGetsANeutralCardAndALogLine()
    {
        var card = Card(new Town.Building { type = "ghost", level = 1 });
        // Null is distinct from FailureReason.None, which would mean that the upgrade can start.
        Assert.Null(card.ShownReason);
        Assert.False(card.upgradeButton!.Node.ActiveSelf);
        Assert.Contains(_f.Log, e => e.Message.Contains("no configuration for building ghost", StringComparison.Ordinal));
    }
}
