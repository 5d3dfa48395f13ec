/*
 * Loads the shared fixture batch and spot-checks that its parts reached the static models with
 * enums, dates, flags and subclasses converted. LoadFixture has to run first, since everything
 * after it reads Models; a part that was not loaded shows up as a wrong mask or a null model.
 */
using tolvApp.models;
using tolvApp.models.types;
using types = tolvApp.models.types;

namespace Client.Tests.model;

public class FixtureWorldTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void FixtureBatchLoadsIntoEveryModel()
    {
        var mask = ModelTestSupport.LoadFixture();
        // 2047 has the eleven lowest bits set, so the mask must report each of those types and no
        // other.
        Assert.Equal((Models.Types)2047, mask);
        Assert.Equal(1, Models.i18n!.version);
        Assert.Equal("Clubhouse", Models.i18n.Get("building.main.name"));
        Assert.Equal(12, Models.con!.version);
        Assert.Equal(["trooper", "engineer", "support", "assault", "recon", "specops"], Models.con.battleUnits.Select(u => u.type));
        Assert.Equal(Slot.mask, Models.con.avatarItems[2].slot);
        Assert.Equal(tolvApp.core.LogLevel.warn, Models.con.game.maxLogLevel);
        // Two rights combined in one flags value, so both have to survive reading and no further
        // one may be set.
        Assert.Equal(Group.Rights.WriteMail | Group.Rights.ParticipateWar, Models.con.game.groupRankRights[Group.Rank.Member]);
        Assert.NotNull(Models.con.survival);

        var user = Models.user!;
        Assert.Equal(1001, user.userID);
        Assert.Equal(10, user.image!.hair);
        // The kind has to be UTC, since DateTime comparisons ignore it and a local time would be
        // off without notice.
        Assert.Equal(DateTimeKind.Utc, user.dailyReward!.dtNext.Kind);
        Assert.Equal(User.HolidayType.XMas, user.holiday!.Type);

        var town = Models.town!;
        Assert.Equal(4700, town.wares!.money);
        Assert.Equal(Town.NextEntry.Clazz.unitBattle, town.next[12].clazz);

        var group = Models.group!;
        Assert.Equal(new GroupImageData(2, 6, 7, 0, 3), group.image);
        // IsType accepts only the exact class, so a profile read as a common base type would fail.
        // Opponent, sector owner and registered member each need a different one.
        Assert.IsType<GroupProfile>(group.groupWar!.opponent);
        Assert.IsType<NpcProfile>(group.groupWar.sectors[0].owner);
        Assert.IsType<UserProfile>(group.groupWarRegistration!.member);
        Assert.True(group.members[1002].image!.IsElite());
        Assert.True(group.buffs.ContainsKey(GroupBuff.Type.power));

        Assert.Equal(types.Survival.ActorType.PlayerShotgun, Models.all!.survival!.playerType);
        var p = Models.payment!;
        // Each product has to become its own subclass, in the order of the batch.
        Assert.Equal([typeof(PaymentProductModel), typeof(PaymentProductCollectionModel), typeof(PaymentProductWithBagsModel)], p.products.Select(x => x.GetType()));
        // IsType also returns the offer cast to its subclass, which is what gives access to
        // HolidayType.
        Assert.Equal(Payment.HolidayOffer.Type.Xmas, Assert.IsType<Payment.HolidayOffer>(p.advOffer).HolidayType);
        Assert.True(Models.groupBank!.HasGroupBank);
        Assert.Equal(10, Models.groupQuest!.quests[0].required);
        Assert.Equal(40, Models.wares!.decorations[1]);
        // The current campaign sector can be attacked: nothing runs, and the routing knows where it is fought.
        Assert.Empty(Models.map!.activeBattles);
        Assert.Equal(tolvApp.ui.ViewType.TownNpc, tolvApp.battle.BattleViewHelper.LocationOf(Models.map.sector!.sectorID, "start"));
    }
}
