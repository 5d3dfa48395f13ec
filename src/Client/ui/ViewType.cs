namespace tolvApp.ui;

/// <summary>The additive view scenes; each is loaded under its member name.</summary>
public enum ViewType
{
    Game = 0,
    Town = 1,
    TownChallenge = 2,
    TownGroupWar = 3,
    TownNpc = 4,
    TownTransport = 5,
    TownOutpost = 6,
    SurvivalControl = 7,
    SurvivalIntroControl = 8,
    SurvivalMapDesert = 9,
    SurvivalMapDesertSmall = 10,
    SurvivalMapIntro = 11,
}
