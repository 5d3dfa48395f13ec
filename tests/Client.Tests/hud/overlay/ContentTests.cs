/*
 * Checks which screens Content.For builds for each source of rewards, and when the overlay
 * declines to open. Each row of Screens pairs a builder with its expected strings, and the theory
 * flattens the built screens to the same form and compares them in order. Texts, the current user
 * and the artwork come from static holders, so the constructor fills them before a test body runs,
 * and Dispose clears the artwork before the models and the fixture.
 */
using Client.Tests.model;
using Client.Tests.TestSupport;
using tolvApp.core.actions;
using tolvApp.core.serverEvent;
using tolvApp.hud;
using tolvApp.models;
using tolvApp.models.types;
using tolvApp.resources;

namespace Client.Tests.hud.overlay;

/// <summary>The screens each entry point of the reward overlay builds, against the fixture's texts.</summary>
public sealed class ContentTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly ModelTestSupport _m = new();

    public ContentTests()
    {
        ModelTestSupport.LoadFixture();
        new Engine.Core.Node("AssetFrameSync").AddComponent<AssetUtility.AssetFrameSync>();
        ResourceHolder.InitResources(new PlaceholderArt(_f.Backend.Graphics, _f.Runtime.Assets).BuildResourceHolderData());
    }

    public void Dispose()
    {
        ResourceHolder.ResetForTests();
        _m.Dispose();
        _f.Dispose();
    }

    private static string L(string key) => Localization.Text(key);
    private static Reward Coins(int n) => new(Reward.TargetUser, Reward.ClazzResource, Reward.TypeCoin, n);
    private static Reward Jewels(int n) => new(Reward.TargetUser, Reward.ClazzResource, "jewel", n);
    private static Reward Booster() => new(Reward.TargetUser, Reward.ClazzBooster, "powerOffensive", 1);

    /// <summary>
    /// Writes each item as class.type@amount, joined by blanks, such as "resource.coin@7". An item
    /// with neither class nor type comes out as ".@0", which is how the club level row describes
    /// its item.
    /// </summary>
    private static string Items(Content c) => string.Join(" ", c.animatedItems.Select(i => i.clazz + "." + i.type + "@" + i.charges));

    /// <summary>
    /// Both sides of a row are functions because xUnit reads this property before the constructor
    /// has loaded the fixture; evaluated here, the texts and Models.user would not be there yet.
    /// The same jewel gets the inventory line as a plain reward but not as robbery loot.
    /// </summary>
    public static TheoryData<string, Func<Content[]>, Func<string[]>> Screens => new()
    {
        // entry point, the screens it builds, each screen as "caption | description | items"
        { "a reward kept in the inventory", () => [Content.For.Reward(Jewels(1))],
            () => [$"{L("animatedOverview_reward_caption")} | {L("jewel")}\n{L("nowInInventory")} | resource.jewel@1"] },
        { "a reward that is not kept", () => [Content.For.Reward(Coins(5))],
            () => [$"{L("animatedOverview_reward_caption")} | {L("coin")} | resource.coin@5"] },
        { "rewards, one screen each in order", () => Content.For.Rewards([Jewels(3), Coins(2)]),
            () => [$"{L("animatedOverview_reward_caption")} | {L("jewel")}\n{L("nowInInventory")} | resource.jewel@3",
                   $"{L("animatedOverview_reward_caption")} | {L("coin")} | resource.coin@2"] },
        { "a robbery, captions only", () => Content.For.Robbery(new RobPartnerSavings.Result { rewards = [Jewels(4)] }),
            () => [$"{L("animatedOverview_reward_caption")} | {L("jewel")} | resource.jewel@4"] },
        { "a consumed item, nothing for amounts of 0", () => Content.For.Consumed(new ConsumeInventoryItem.Result { item = Booster(), received = [Coins(0), Coins(7)] }),
            () => [$"{L("animatedOverview_reward_caption")} | {L("inventory_classDescription_booster")} | resource.coin@7"] },
        { "a club level", () => [Content.For.GroupLevelUp(new GroupLevelUpEvent { newLevel = 2 })],
            () => [$"{L("group.level.up.title")} | {Localization.Text("group.level.current", "level", "2")} | .@0"] },
        { "doubled loot of the player's attack", () => [Content.For.DoubleLoot(Loot(attackerIsMe: true))!],
            () => [$"{L("doubleLoot")} | {L("doubleLoot.storageCap")} | resource.money@100 resource.jewel@2"] },
        { "doubled loot of the player's defence", () => [Content.For.DoubleLoot(Loot(attackerIsMe: false))!],
            () => [$"{L("doubleLoot")} | {L("doubleLoot.storageCap")} | resource.car@9"] },
    };

    /// <summary>
    /// Needs the fixture loaded, since the attacker counts as the player by carrying Models.user's
    /// ID. The two sides hold different loot, so picking the wrong one shows: the attacker's reads
    /// as money 100 and jewel 2, the defender's as car 9. When empty, one side has a ware of 0 and
    /// the other none at all, which covers both forms of nothing.
    /// </summary>
    private static ClaimVideoRewardDoubleLoot.Result Loot(bool attackerIsMe, bool empty = false) => new()
    {
        battle = new GetBattleInfo.Result
        {
            attacker = new UserProfile { userID = attackerIsMe ? Models.user!.userID : 7 },
            battle = new GetBattleInfo.Battle
            {
                attacker = new GetBattleInfo.BattleTeam { loot = empty ? new Ware(0) : new Ware(100, 2, 0, 0, 0) },
                defender = new GetBattleInfo.BattleTeam { loot = empty ? null : new Ware(0, 0, 9, 0, 0) },
            },
        },
    };

    [Theory, MemberData(nameof(Screens))]
    public void EachEntryPointBuildsItsScreens(string what, Func<Content[]> build, Func<string[]> expected)
    {
        var screens = build().Select(c => c.caption + " | " + c.description + " | " + Items(c)).ToArray();
        // A plain truth check with its own message, so a failure names the row and prints both
        // sides in full.
        Assert.True(expected().SequenceEqual(screens), what + ": " + string.Join(" // ", screens) + " expected " + string.Join(" // ", expected()));
        // The expected strings go through the same lookup, so an error text for a missing key
        // would match on both sides; this check catches it.
        Assert.DoesNotContain(screens, s => s.Contains("#ERROR", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyDoubledLootShowsNothingAndHoldsNothing(bool attackerIsMe)
    {
        var feedback = FeedbackBuilder.Build();
        Feedback.InitAndBlock(feedback, this);
        // With the start-up blocker gone, the paused checks below depend on the overlay alone.
        Feedback.RemoveFeedbackBlocker(this);
        AnimatedOverlay.Install(AnimatedOverlayBuilder.Build());
        // True reaches the attacker's ware of 0 and false the defender's null loot; both must
        // return false without blocking the feedback.
        Assert.False(AnimatedOverlay.Show(Loot(attackerIsMe, empty: true)));
        Assert.False(AnimatedOverlay.IsVisible());
        Assert.False(feedback.IsFeedbackPaused());
        // A result that carries no battle has to be declined as well.
        Assert.False(AnimatedOverlay.Show(new ClaimVideoRewardDoubleLoot.Result()));
        // Real loot opens the same installed overlay, which shows that the refusals above came
        // from the empty loot and not from the setup.
        Assert.True(AnimatedOverlay.Show(Loot(attackerIsMe)));
        Assert.True(feedback.IsFeedbackPaused());
    }
}
