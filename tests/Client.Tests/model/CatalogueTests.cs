/*
 * Checks the rules and texts of single catalogue entries: achievements, timed items, avatar items,
 * bikes, units and partners. Most tests build one entry by hand and put the texts or user it
 * depends on into the static models through MaybeUpdate, before asking the entry.
 * UnitsTextsAndRules reads entries from the loaded fixture instead. xUnit makes a new instance per
 * test, so each one gets its own ModelTestSupport and disposes it afterwards.
 */
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class CatalogueTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Takes keys and values in turn, so an odd count runs past the end of the array. The table is
    /// installed as the current one, which is where the entries look up their texts.
    /// </summary>
    private static Localization Texts(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        var l = new Localization(d, 1);
        Localization.MaybeUpdate(l);
        return l;
    }

    /// <summary>
    /// Stage i, counted from 1, requires i * 1000 and gives i points, so Acv(3) requires 1000, 2000
    /// and 3000. No rewards are set, which the empty reward checks rely on.
    /// </summary>
    private static Constants.Achievement Acv(int stages) => new()
    {
        acvID = 4,
        stages = Enumerable.Range(1, stages).Select(i => new Constants.Achievement.Stage { required = i * 1000, points = i }).ToArray(),
    };

    /// <summary>
    /// The number is added only if there are several stages and the stage is above 0: stage 1 of a
    /// single-stage achievement stays "Hero", stage 2 of three becomes "Hero (2)".
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Hero")]
    [InlineData(1, 1, "Hero")]
    [InlineData(3, 0, "Hero")]
    [InlineData(3, 2, "Hero (2)")]
    public void AchievementTitles(int stages, int stage, string title)
    {
        Texts("acv_4_title", "Hero");
        Assert.Equal(title, Acv(stages).GetTitle(stage));
    }

    [Fact]
    public void AchievementStagesAndTexts()
    {
        Texts("acv_4_text", "Win &&stageNum&&", "acv_4_text_2000", "Special &&stageNum&&", "acv.points.sg", "point", "acv.points.pl", "points");
        var a = Acv(3);
        // The index counts from 0 here: 0 gives the first stage's 1000, 7 is held at the last
        // stage's 3000, and -1 gives 0.
        Assert.Equal(3000, a.GetRequired(7));
        Assert.Equal(0, a.GetRequired(-1));
        Assert.Equal(1000, a.GetRequired(0));
        // Descriptions count from 1 instead, so stage 1 shows 1,000 and stage 0 shows 0. A text
        // whose key ends in the required amount wins over the general one, as acv_4_text_2000 does
        // for stage 2.
        Assert.Equal("Win 1,000", a.GetDescription(1));
        Assert.Equal("Special 2,000", a.GetDescription(2));
        Assert.Equal("Win 0", a.GetDescription(0));
        Assert.Empty(a.GetRewards(0));
        Assert.Null(a.GetFirstReward(1));
        Assert.Equal("1 point", a.GetScoreText(1));
        // Zero takes the plural text.
        Assert.Equal("0 points", a.GetScoreText(0));
        Assert.Equal(3, a.maxStage);
        Assert.Equal(0, new Constants.UserAchievement().GetSocialRequired());
    }

    /// <summary>
    /// 172800 s is exactly two days; one second less falls back to hours, rounded down from 47.99
    /// to 47.
    /// </summary>
    [Theory]
    [InlineData(172800, "days", 2)]
    [InlineData(172799, "hours", 47)]
    [InlineData(3600, "hours", 1)]
    public void TimedItemDurationText(int seconds, string unit, int num)
    {
        Texts("durationItem.duration.days", "d&&num&&", "durationItem.duration.hours", "h&&num&&");
        // The templates start with the unit's first letter, so the results read "d2", "h47" and
        // "h1".
        Assert.Equal(unit[0] + num.ToString(), new Constants.DurationItem { duration = seconds }.GetDurationText());
    }

    /// <summary>
    /// A price of -1 means not sold for that currency, and one valid price is enough. Offsets are
    /// seconds from the fixture time: -10 to -1 is a sale already over, 1 to 10 one not yet begun.
    /// An owned item passes without any price.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, false, null, null, false)]
    [InlineData(-1, -1, true, null, null, true)]
    [InlineData(5, -1, false, -10, -1, false)]
    [InlineData(5, -1, false, -10, 0, true)]
    [InlineData(-1, 5, false, 0, 10, true)]
    [InlineData(5, -1, false, 1, 10, false)]
    public void AvatarItemSaleWindow(int coins, int eventCoins, bool owned, int? startOffset, int? endOffset, bool buyable)
    {
        var now = ModelTestSupport.FixtureNow;
        var user = new User { version = 1 };
        // The key alone marks the item as owned; the stored value is false and the owned row still
        // passes.
        if (owned) user.avatarItems[9] = false;
        User.MaybeUpdate(user);
        var item = new Constants.AvatarItem
        {
            id = 9, priceCoins = coins, priceEventCoins = eventCoins,
            dtStart = startOffset is { } s ? now.AddSeconds(s) : null,
            // The end second itself still sells; the test runs a moment after the fixture time.
            dtEnd = endOffset is { } e ? now.AddSeconds(e == 0 ? 1 : e) : null,
        };
        Assert.Equal(buyable, item.IsBuyableOrBought());
    }

    [Fact]
    public void BikesAndItemsWithoutPrice()
    {
        Assert.False(new Constants.Bike { price = -1, priceEventCoins = -1 }.IsBuyable());
        Assert.True(new Constants.Bike { price = 10, priceEventCoins = -1 }.IsBuyable());
        // The end date is one second past, which rules the bike out despite its price.
        Assert.False(new Constants.Bike { price = 10, dtEnd = ModelTestSupport.FixtureNow.AddSeconds(-1) }.IsBuyable());
        User.MaybeUpdate(new User { version = 1 });
        // A price of 0 still allows an award, while -1 does not.
        Assert.False(new Constants.AvatarItem { priceCoins = -1 }.CanBeAwarded());
        Assert.True(new Constants.AvatarItem { priceCoins = 0 }.CanBeAwarded());
    }

    /// <summary>
    /// A name reads Ava, sex, slot and number. Sex 0 goes with "m" and 1 with "fe", the body slot
    /// is spelled "base", and a slot with a leading x matches too, as xmask does for mask.
    /// </summary>
    [Theory]
    [InlineData("Ava_m_base_3", 0, "body", 3, true)]
    [InlineData("Ava_fe_base_3", 1, "body", 3, true)]
    [InlineData("Ava_m_base_3", 1, "body", 3, false)]
    [InlineData("Ava_m_xmask_2", 0, "mask", 2, true)]
    [InlineData("Ava_m_mask_2", 0, "mask", 3, false)]
    public void AvatarItemNames(string name, int sex, string slot, int slotID, bool matches)
    {
        var item = new Constants.AvatarItem { sex = (Constants.AvatarItem.Sex)sex, slot = Slot.ByName(slot), slotID = slotID };
        Assert.Equal(matches, item.MatchesName(name));
    }

    /// <summary>
    /// A missing number or a wrong prefix throws, whereas a well-formed name of another item just
    /// returns false.
    /// </summary>
    [Theory]
    [InlineData("Ava_m_base")]
    [InlineData("Avb_m_base_3")]
    public void IllegalAvatarItemNames(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => new Constants.AvatarItem().MatchesName(name));
        // ArgumentException appends the parameter name to its message when given one, so this
        // exact match needs it built from the message alone.
        Assert.Equal("illegal item name: " + name, e.Message);
    }

    [Fact]
    public void UnitsTextsAndRules()
    {
        ModelTestSupport.LoadFixture();
        var con = Models.con!;
        Assert.Equal("recon", con.units["sniper"].OffenseType);
        Assert.Equal("recon", con.units["recon"].OffenseType);
        // A type without an offense counterpart gives null, not an empty string.
        Assert.Null(new Constants.Unit { type = "x", clazz = "defense" }.OffenseType);
        Assert.True(con.units["assault"].IsUnlocked());
        Assert.False(con.units["recon"].IsUnlocked());
        Assert.True(con.units["recon"].IsAssignedToPartnerMission(out var partner));
        Assert.Equal("dealer", partner);
        Assert.False(con.units["trooper"].IsAssignedToPartnerMission(out _));
        Assert.True(con.units["trooper"].IsUnlockedAndAvailable());
        Assert.Equal("Trooper", con.units["trooper"].GetTitle());
        Assert.Equal(60, con.units["trooper"].GetDuration());
        // GBP yields the dollar price, while EUR yields its own.
        Assert.Equal("$0.99", con.paymentItems[0].GetPriceByCurrency("GBP"));
        Assert.Equal("0,99 €", con.paymentItems[0].GetPriceByCurrency("EUR"));
        Assert.Equal("Dealer", con.partners["dealer"].Name);
        Assert.Equal(0.005f, con.partners["dealer"].protectionLevels[0].TrustPerHourFactor);
        Assert.Equal("arms", Constants.Outpost.SHOP_TO_WARETYPE["arms"]);
        Assert.Equal("carDepot", Constants.Outpost.WARETYPE_TO_DEPOT["car"]);
        Assert.Equal("Male.mask.1".ToLowerInvariant(), con.avatarItems[2].ToString());
        // Equality goes by id: the new item has nothing else set and still equals the fixture's
        // full entry.
        Assert.Equal(con.avatarItems[2], new Constants.AvatarItem { id = 2 });
    }
}
