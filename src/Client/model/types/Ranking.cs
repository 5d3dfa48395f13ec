/*
 * Lists the ranking kinds as fixed instances with three flags, and works out the coins and the
 * icon for a place. The private constructor keeps the set closed, so kinds can be compared by
 * reference. The reward methods are static and don't look at a ranking: the caller picks the one
 * that fits, and it reads the amounts from the current constants.
 */
namespace tolvApp.models.types;

/// <summary>A named ranking kind.</summary>
public sealed class Ranking
{
    public static readonly Ranking Battle = new("battle", false, false, false);
    public static readonly Ranking Survival = new("survival", false, false, false);
    public static readonly Ranking SurvivalYesterday = new("survivalYesterday", false, false, false);
    public static readonly Ranking Challenge = new("challenge", false, false, false);
    public static readonly Ranking Town = new("town", false, false, false);
    public static readonly Ranking Group = new("group", true, false, false);
    public static readonly Ranking Hof = new("hof", false, true, false);
    /// <summary>
    /// typeString differs from the field name here and for HofSurvival, so one can't be derived
    /// from the other.
    /// </summary>
    public static readonly Ranking HofGroups = new("groupHof", true, true, false);
    public static readonly Ranking HofSurvival = new("survivalHof", false, true, false);
    public static readonly Ranking Happening = new("happening", false, false, true);
    public static readonly Ranking GroupHappening = new("groupHappening", true, false, true);

    public readonly string typeString;
    public readonly bool isGroup, isHof, isHappening;

    private Ranking(string typeString, bool isGroup, bool isHof, bool isHappening)
    {
        this.typeString = typeString;
        this.isGroup = isGroup;
        this.isHof = isHof;
        this.isHappening = isHappening;
    }

    public override string ToString() => typeString;

    /// <summary>
    /// Without loaded constants a new Game with its default values is used, so the reward methods
    /// don't fail on null.
    /// </summary>
    private static Constants.Game Game => Models.con?.game ?? new Constants.Game();

    /// <summary>
    /// Place 2 gives second and place 4 gives topTen. Any place outside 1 to 3 gets topTen, 0 and
    /// 11 included, so the caller has to keep to the first ten.
    /// </summary>
    private static int Pick(int position, int first, int second, int third, int topTen) =>
        position switch { 1 => first, 2 => second, 3 => third, _ => topTen };

    public static int GetHofReward(int p) { var g = Game; return Pick(p, g.hofUsersCoinsFirst, g.hofUsersCoinsSecond, g.hofUsersCoinsThird, g.hofUsersCoinsTopTen); }
    public static int GetGroupHofReward(int p) { var g = Game; return Pick(p, g.hofGroupsCoinsFirst, g.hofGroupsCoinsSecond, g.hofGroupsCoinsThird, g.hofGroupsCoinsTopTen); }
    public static int GetHappeningReward(int p) { var g = Game; return Pick(p, g.happeningCoinsFirst, g.happeningCoinsSecond, g.happeningCoinsThird, g.happeningCoinsTopTen); }
    public static int GetGroupHappeningReward(int p) { var g = Game; return Pick(p, g.groupHappeningCoinsFirst, g.groupHappeningCoinsSecond, g.groupHappeningCoinsThird, g.groupHappeningCoinsTopTen); }
    public static int GetSurvivalHofReward(int p) { var g = Game; return Pick(p, g.hofUsersSurvivalCoinsFirst, g.hofUsersSurvivalCoinsSecond, g.hofUsersSurvivalCoinsThird, g.hofUsersSurvivalCoinsTopTen); }

    /// <summary>
    /// Icon keys count from 0: place 1 uses "0", place 3 uses "2", and everything else shares "3".
    /// </summary>
    public static object? GetPositionSprite(int position) =>
        ModelPorts.Current.Sprite("PositionIconsNamed", (position is >= 1 and <= 3 ? position - 1 : 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
