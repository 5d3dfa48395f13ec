/*
 * Checks how rewards are worded, drawn, kept and merged, and how effects are gathered from the
 * user, the club and the constants. Reward texts come from the localization, so those tests first
 * install just the keys they need through Texts. Models.effects is a derived object: it is built
 * from the held models, kept while it is still valid and rebuilt after a version change or the end
 * of a timed item. The effect tests therefore compare instances as well as values. The last test
 * covers the club buffs and the boosters they grant.
 */
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class RewardEffectTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Takes keys and values in turn, so the number of arguments must be even; an odd one would
    /// read past the end of the array.
    /// </summary>
    private static void Texts(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        Localization.MaybeUpdate(new Localization(d, 1));
    }

    /// <summary>
    /// Each row holds class, type, amount, expected caption and expected amount text. The format
    /// depends on the class: 1500 club XP is shortened to 1.50K while 1200 units stay 1,200, trust
    /// counts hundredths of a percent (2500 is +25%), and construction time is in seconds (3600 is
    /// 01h 00m). No text is installed for "trooper", so that row shows the marker for a missing
    /// key.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Captions => new()
    {
        { "production", "all", 3, "Production", "x 3" },
        { "production", "jewel", 3, "Production: Jewels", "x 3" },
        { "decoration", "1", 0, "Decoration \"Fountain\"", "" },
        { "resource", "xp", 1500, "Club XP", "1.50K" },
        { "resource", "money", 999, "Money", "999" },
        { "other", "elite", 1, "Elite!", "" },
        { "other", "exp", 5, "Rank points", "+ 5" },
        { "partnerTrust", "dealer", 2500, "Trust", "+25%" },
        { "partnerTrust", "dealer", -2500, "Trust", "-25%" },
        { "constructionTime", "", 3600, "Construction time", "01h 00m" },
        { "units", "trooper", 1200, "#ERROR-Key(trooper)", "1,200" },
        { "image", "background", 5, "Background: Star", "" },
        { "coins", "coin", 50, "Coins", "50" },
        { "booster", "powerOffensive", 2, "Power boost", "x 2" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void CaptionsAndAmounts(string clazz, string type, int amount, string caption, string amountText)
    {
        Texts("quests.reward.production", "Production", "jewel", "Jewels", "decoration", "Decoration", "townDecoration_1_name", "Fountain",
            "group.xp", "Club XP", "money", "Money", "elite.claimed.description", "Elite!", "partner_trust", "Trust",
            "constructionTime", "Construction time", "reward.image.group", "&&layer&&: &&item&&", "image.group.background", "Background",
            "image.group.background.5", "Star", "booster_powerOffensive_title", "Power boost", "coins", "Coins");
        // The pattern "image" or "resource" is matched as a whole before the && applies, so both
        // classes go to the club unless the type is money. Club XP and the emblem layers need that
        // target to find their texts.
        var target = clazz is "image" or "resource" && type != "money" ? "group" : "user";
        var r = new Reward(target, clazz, type, amount);
        Assert.Equal(caption, r.GetCaption());
        Assert.Equal(amountText, r.FormatAmount());
    }

    [Fact]
    public void UnsupportedClassesFallBack()
    {
        Texts();
        var r = new Reward("user", "mystery", "x", 50);
        // The fallback is the reward's own short form: class, dot, type, @ and amount.
        Assert.Equal("mystery.x@50", r.GetCaption());
        Assert.Contains("GetCaption(mystery.x@50) failed w/ clazz not supported - using fallback", _s.Lines(Engine.Core.LogSeverity.Warning));
        // The old value makes the callback visible: without a call the variable would keep "old",
        // so null proves that the sprite was cleared.
        object? sprite = "old";
        r.ApplySprite(s => sprite = s);
        Assert.Null(sprite);
        Assert.Contains("DoApplySprite(mystery.x@50) failed w/ mystery not supported - using fallback", _s.Lines(Engine.Core.LogSeverity.Warning));
        Assert.Equal("", r.FormatAmount());
        // The text is compared literally with what the code logs, including the missing space
        // before "failed".
        Assert.Contains("reward clazz = mystery, type = xfailed, using fallback format", _s.Lines(Engine.Core.LogSeverity.Warning));
        Assert.Equal("mystery.x@50", r.GetClass());
        Assert.Equal(("ResourcesNamed", "groupXP"), new Reward("group", "resource", "xp", 1).GetSpriteRef());
        // Coins are drawn as the coin resource.
        Assert.Equal(("ResourcesNamed", "coin"), new Reward("user", "coins", "coin", 1).GetSpriteRef());
    }

    /// <summary>
    /// The class alone does not decide. Within "resource" money may be kept but xp and coin may
    /// not, while a coin of class "coins" may; within "other" it is exp that may be kept.
    /// </summary>
    [Theory]
    [InlineData("other", "elite", false)]
    [InlineData("other", "survivalToken", false)]
    [InlineData("other", "exp", true)]
    [InlineData("resource", "xp", false)]
    [InlineData("resource", "coin", false)]
    [InlineData("resource", "money", true)]
    [InlineData("booster", "x", false)]
    [InlineData("image", "x", false)]
    [InlineData("units", "trooper", true)]
    [InlineData("coins", "coin", true)]
    public void WhatMayBeKept(string clazz, string type, bool kept)
    {
        Assert.Equal(kept, new Reward("user", clazz, type, 1).CanBeInInventory());
    }

    [Fact]
    public void QuestRewardDescriptions()
    {
        Texts("elite.claimed.description", "Elite!", "coins", "Coins");
        // Money puts the currency sign after the amount, coins use the localized name, and the
        // elite reward has no amount at all.
        Assert.Equal("1,500 $", new Reward("user", "resource", "money", 1500).GetQuestRewardDescription());
        Assert.Equal("3 Coins", new Reward("user", "coins", "coin", 3).GetQuestRewardDescription());
        Assert.Equal("Elite!", new Reward("user", "other", "elite", 1).GetQuestRewardDescription());
    }

    [Fact]
    public void EmblemRewardsCombine()
    {
        var bg5 = new Reward("group", "image", "background", 5);
        var coins = new Reward("group", "coins", "coin", 1);
        var fg5 = new Reward("group", "image", "foreground", 5);
        // A background and a foreground with the same number merge into one reward, which takes
        // the place of the first of the two; the coins between them keep their order.
        Assert.Equal(["image.foregroundbackground@5", "coins.coin@1"], Reward.CombineImageRewards([bg5, coins, fg5]).Select(r => r.ToString()));
        var fg6 = new Reward("group", "image", "foreground", 6);
        // The numbers 5 and 6 differ, so nothing merges and the three rewards stay.
        Assert.Equal(3, Reward.CombineImageRewards([bg5, coins, fg6]).Count);
        // One foreground uses up one background, so the second background remains as a reward of
        // its own. Below, two equal backgrounds without a foreground shrink to one.
        Assert.Equal(["image.foregroundbackground@5", "image.background@5"],
            Reward.CombineImageRewards([bg5, fg5, bg5]).Select(r => r.ToString()));
        Assert.Single(Reward.CombineImageRewards([bg5, bg5]));
    }

    [Fact]
    public void EffectsSumItemsTimedItemsAndTraining()
    {
        ModelTestSupport.LoadFixture();
        var e = Models.effects!;
        // vip 10 + the running sales boost 15
        Assert.Equal(25f, e.GetEffectValue(Effects.EffectSalesBoost));
        // Effects of different origin are read the same way.
        Assert.Equal(1f, e.GetEffectValue(Effects.EffectJobExtra));
        Assert.Equal(15f, e.GetEffectValue(Effects.EffectGroupWarUnitPower));
        // The factor is 1 plus the value as a percentage: 25 gives 1.25. An effect that nobody
        // grants gives the neutral 1, so callers can multiply without asking first.
        Assert.Equal(1.25f, e.GetEffectFactor(Effects.EffectSalesBoost));
        Assert.Equal(1f, e.GetEffectFactor(Effects.EffectTimeUnits));
        Assert.False(e.HasEffect(Effects.EffectTimeUnits));
        Assert.Same(e, Models.effects);

        // The held objects are changed in place, which the cached effects do not notice. Only the
        // raised version leads to a new instance, and that one lacks the 10 from vip and, as club
        // ID 0 means no club, the training effect.
        Models.user!.premiumItems["vip"] = false;
        Models.group!.groupID = 0;
        User.MaybeUpdate(Models.user); // same version: no rebuild
        Assert.Same(e, Models.effects);
        Models.user.version++;
        var rebuilt = Models.effects!;
        Assert.NotSame(e, rebuilt);
        Assert.Equal(15f, rebuilt.GetEffectValue(Effects.EffectSalesBoost));
        Assert.False(rebuilt.HasEffect(Effects.EffectGroupWarUnitPower));
    }

    [Fact]
    public void EffectsOfATimedItemEndWithIt()
    {
        ModelTestSupport.LoadFixture();
        Assert.Equal(25f, Models.effects!.GetEffectValue(Effects.EffectSalesBoost));
        // One second after the sales boost has run out its 15 must be gone, although no model has
        // changed its version. The first reading above matters, because it leaves a cached
        // instance that has to expire.
        ModelTestSupport.SetServerNow(ModelTestSupport.FixtureNow.AddHours(6).AddSeconds(1));
        Assert.Equal(10f, Models.effects!.GetEffectValue(Effects.EffectSalesBoost));
    }

    [Fact]
    public void EffectsNeedAllThreeModels()
    {
        User.MaybeUpdate(new User { version = 1 });
        Constants.MaybeUpdate(new Constants { version = 1 });
        // User and constants are held but the club is not, so there is no instance yet; a club
        // with nothing but a version completes the set.
        Assert.Null(Effects.GetInstance());
        Group.MaybeUpdate(new Group { version = 1 });
        Assert.NotNull(Effects.GetInstance());
        var n = 0;
        Action h = () => n++;
        Effects.Changed += h;
        // The effects already exist when the handler is added, so it is called at once. After its
        // removal the count must stay at 1, even when the user, one of the sources, is announced
        // again.
        Assert.Equal(1, n);
        Effects.Changed -= h;
        Models.MaybeFire(Models.Types.user);
        Assert.Equal(1, n);

        var con = new Constants();
        // A negative value shortens: 1 - 20 / 100 = 0.8. The result is compared to five places
        // because it is a float.
        con.durationItems["t"] = new Constants.DurationItem { effect = Effects.EffectTimeUnits, effectValue = -20 };
        var u = new User { durationItems = { ["t"] = ModelTestSupport.FixtureNow.AddHours(1) } };
        Assert.Equal(0.8f, new Effects(u, new Group(), con).GetEffectFactor(Effects.EffectTimeUnits), 5);
    }

    [Fact]
    public void ClubBuffsAndBoosters()
    {
        // Most of the link between buff and booster is by name, but the power buff grants
        // "powerOffensive", and payInBonus grants no "medEvac".
        Assert.False(GroupBuff.GrantsBooster(GroupBuff.Type.payInBonus, "medEvac"));
        Assert.True(GroupBuff.GrantsBooster(GroupBuff.Type.medEvac, "medEvac"));
        Assert.True(GroupBuff.GrantsBooster(GroupBuff.Type.power, "powerOffensive"));
        Assert.Equal([GroupBuff.Type.power, GroupBuff.Type.health, GroupBuff.Type.medEvac], GroupBuff.GroupWarBuffs.Select(b => b.type));
        Texts("buff.group.health.title", "Health");
        Assert.Equal("Health", GroupBuff.LocalizeTitle(GroupBuff.Type.health));
        // The enum is written as its name, not as a number.
        Assert.Equal("\"power\"", tolvApp.core.JsonHelper.Serialize(GroupBuff.Type.power));
        // A Revenge built without values reports a battle as soon as the map holds one for sector
        // 501.
        Map.MaybeUpdate(new Map { version = 1, activeBattles = { [501] = new Map.ActiveBattle { sectorID = 501 } } });
        Assert.True(new Revenge().IsBattleActive());
    }
}
