/*
 * Tests the small value types and lookups of the model: looks, slots, wares, hall of fame rewards,
 * emblem codes, settings and inventory choices. Much of it concerns their JSON forms, where
 * DeserializeWithBinder turns an unreadable value into null with a warning, while plain
 * Deserialize throws on a wrong token. Tests that touch the outside replace a port on
 * ModelPorts.Current with a recorder and compare what was asked of it. The support object supplies
 * the log lines and is disposed after each test.
 */
using Newtonsoft.Json;
using tolvApp.core;
using tolvApp.models;
using tolvApp.models.types;

namespace Client.Tests.model;

public class ValueTypeTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void LooksAndSlots()
    {
        var a = new Look { hair = 4, body = 1 };
        Assert.Equal(4, a.BySlot(Slot.hair));
        Assert.Equal(1, a.BySlot(Slot.body));
        // Equality takes in happeningWins as well, not just the slots that are drawn.
        Assert.False(a.Equals(new Look { hair = 4, body = 1, happeningWins = 1 }));
        Assert.True(a.Equals(new Look { hair = 4, body = 1 }));
        Assert.False(a.Equals(null));
        // ByName returns the one shared instance, so slots can be compared by reference. The
        // lookup is case-sensitive, and an unknown name throws with the name in its message.
        Assert.Same(Slot.vest, Slot.ByName("vest"));
        Assert.Equal("no slot for name = Body", Assert.Throws<ArgumentException>(() => Slot.ByName("Body")).Message);
        // Null sorts before any slot, as is usual for CompareTo.
        Assert.Equal(1, Slot.body.CompareTo(null));
        Assert.True(Slot.body.CompareTo(Slot.legs) < 0);
        Assert.Equal(0, Slot.legs.CompareTo(Slot.legs));
    }

    /// <summary>
    /// The fields carry no converter attribute, so the test shows that Look and Slot are read and
    /// written properly without one at the place of use.
    /// </summary>
    private sealed class Holder
    {
        public Look? image;
        public Slot? slot;
    }

    [Fact]
    public void LookAndSlotJsonForms()
    {
        // A look travels as a string that itself holds JSON, hence the double escaping. Parts left
        // out of it, such as body, read as 0.
        var h = JsonHelper.DeserializeWithBinder<Holder>("{\"image\":\"{\\\"hair\\\":3,\\\"elite\\\":1}\",\"slot\":\"mask\"}", Binder.DEFAULT)!;
        Assert.Equal((3, true, 0), (h.image!.hair, h.image.IsElite(), h.image.body));
        Assert.Same(Slot.mask, h.slot);
        var back = JsonHelper.Deserialize<Holder>(JsonHelper.Serialize(h))!;
        Assert.True(h.image.Equals(back.image));
        Assert.Same(Slot.mask, back.slot);
        // A look given as a plain object, or a slot given as a number, is the wrong kind of token
        // and is refused rather than converted.
        Assert.Throws<ArgumentException>(() => JsonHelper.Deserialize<Holder>("{\"image\":{\"hair\":3}}"));
        Assert.Throws<ArgumentException>(() => JsonHelper.Deserialize<Holder>("{\"slot\":4}"));
    }

    [Fact]
    public void UnknownSlotNameReadsAsNone()
    {
        var h = JsonHelper.DeserializeWithBinder<Holder>("{\"slot\":\"cape\"}", Binder.DEFAULT)!;
        Assert.Null(h.slot);
        Assert.Contains(_s.Lines(Engine.Core.LogSeverity.Warning), l => l.Contains("cape"));
    }

    [Fact]
    public void WareArithmetic()
    {
        Assert.True(new Ware(0, 0, 0, 0, 0).IsEmpty);
        Assert.True(new Ware(1, 2, 3, 4, 5).EverythingInUse);
        // Only positive amounts become rewards: the three zeros are left out here, and -3 yields
        // nothing in the next line.
        Assert.Equal(["resource.money@5", "resource.arms@1"], new Ware(5, 0, 0, 0, 1).ToRewards("user").Select(r => r.ToString()));
        Assert.Empty(new Ware(-3).ToRewards("user"));
        var w = new Ware(1, 2, 3, 4, 5);
        Assert.True(w <= new Ware(1, 2, 3, 4, 5) && w >= new Ware(1, 2, 3, 4, 5));
        // Wares are compared resource by resource. Four equal amounts do not help: arms 6 against
        // 5 is enough to make this false.
        Assert.False(new Ware(1, 2, 3, 4, 6) <= w);
        Assert.Equal(new Ware(2, 4, 6, 8, 10), w * 2);
        Assert.Equal(new Ware(0, 0, 0, 0, 0), w - w);
        Assert.Equal(new Ware(-1, -2, -3, -4, -5), -w);
        Assert.Equal(3, w["car"]);
        Assert.Equal("resource type gold invalid", Assert.Throws<ArgumentException>(() => w["gold"]).Message);
        Assert.Equal(["money", "jewel", "car", "tech", "arms"], w.AsDictionary().Keys);
        Assert.Equal(new Ware(7, 0, 2, 0, 0), JsonHelper.Deserialize<Ware>("{\"money\":7,\"car\":2}"));
        // These wares are unequal yet share a hash code. Code that keys on wares must rely on
        // Equals to tell them apart.
        Assert.Equal(new Ware(7).GetHashCode(), new Ware(8).GetHashCode());
    }

    [Theory]
    [InlineData(1, 400)]
    [InlineData(2, 250)]
    [InlineData(3, 150)]
    [InlineData(0, 50)]
    [InlineData(7, 50)]
    public void HallOfFameRewards(int position, int coins)
    {
        ModelTestSupport.LoadFixture();
        // Positions 1 to 3 have rewards of their own; others, including 0, fall back to 50.
        Assert.Equal(coins, Ranking.GetHofReward(position));
        var keys = new List<string>();
        // Records which sprite is asked for. Returning null will do, as only the request is
        // checked.
        ModelPorts.Current.Sprite = (b, k) => { keys.Add(b + ":" + k); return null; };
        Ranking.GetPositionSprite(position);
        // The index is zero-based: position 1 asks for icon 0 and position 3 for icon 2, while 0
        // and 7 share icon 3.
        Assert.Equal("PositionIconsNamed:" + (position is >= 1 and <= 3 ? position - 1 : 3), keys.Single());
        Assert.Equal("groupHof", Ranking.HofGroups.ToString());
        Assert.True(Ranking.HofGroups.isGroup && Ranking.HofGroups.isHof);
    }

    [Theory]
    [InlineData("2.6.7", 2, 6, 7, 0, 0)]
    [InlineData("2.6.7.3", 2, 6, 7, 3, 0)]
    [InlineData("2.6.7.0.4", 2, 6, 7, 0, 4)]
    [InlineData(" 12.-1.7.0.1000", 12, -1, 7, 0, 1000)]
    public void EmblemCodesParse(string code, int logo, int bg, int fg, int particle, int side)
    {
        // The first three numbers are required; particle and side default to 0 when left out. A
        // leading space and a negative number are accepted.
        Assert.Equal(new GroupImageData(logo, bg, fg, particle, side), GroupImageData.Parse(code));
    }

    [Theory]
    [InlineData("2.6", typeof(ArgumentException))]
    [InlineData("", typeof(ArgumentException))]
    [InlineData("1.2.3.4.5.6", typeof(FormatException))]
    [InlineData("a.b.c", typeof(FormatException))]
    public void MalformedEmblemCodesFail(string code, Type error)
    {
        // Fewer than three parts is an ArgumentException that quotes the code; more than five, or
        // parts that are not numbers, is a FormatException. Assert.Throws wants the exact type, so
        // the two cannot stand in for each other.
        var e = Assert.Throws(error, () => GroupImageData.Parse(code));
        if (error == typeof(ArgumentException)) Assert.Equal("missing required component in " + code, e.Message);
    }

    private sealed class Emblem
    {
        [JsonConverter(typeof(GroupImageData.Converter))] public GroupImageData? image;
    }

    [Fact]
    public void EmblemIdsOfAThousandAndMoreRoundTrip()
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        // German number formatting groups thousands with a dot, which is also the separator of the
        // code. If 25000 were written as 25.000 the emblem would gain a component, so the numbers
        // must be written without grouping.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var d = new GroupImageData(1000, 25000, 7, 0, 3);
            var json = JsonHelper.Serialize(new Emblem { image = d });
            Assert.Equal("{\"image\":\"1000.25000.7.0.3\"}", json);
            Assert.Equal(d, JsonHelper.Deserialize<Emblem>(json)!.image);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
        Assert.Null(JsonHelper.Deserialize<Emblem>(JsonHelper.Serialize(new Emblem()))!.image);
        Assert.Equal("2.6.7.0.0", GroupImageData.GroupCreationImage.ToString());
    }

    [Fact]
    public void MalformedEmblemInJsonReadsAsNoEmblem()
    {
        // The groupID comes after the broken image on purpose: reading it as 5 proves that the
        // rest of the object is still read after the failure.
        var g = JsonHelper.DeserializeWithBinder<Group>("{\"version\":1,\"name\":\"A\",\"image\":\"1,000.2\",\"groupID\":5}", Binder.DEFAULT)!;
        Assert.Null(g.image);
        Assert.Equal(5, g.groupID);
        Assert.Contains(_s.Lines(Engine.Core.LogSeverity.Warning), l => l.StartsWith("failed to parse 1,000.2 at image", StringComparison.Ordinal));
    }

    [Fact]
    public void EmblemRendersSideBeforeParticleFromACopy()
    {
        // A side or particle of 0 adds no layer, which leaves the three required ones.
        Assert.Equal(3, new GroupImageData(1, 2, 3, 0, 0).Render().Count());
        var d = new GroupImageData(1, 2, 3, 5, 3);
        var r = d.Render();
        // The variable is changed after Render but before the sequence is read. The side layer
        // must still appear, so the result may not depend on the variable's later value.
        d = d with { Side = 0 };
        Assert.Equal([Group.ImageLayer.logo, Group.ImageLayer.background, Group.ImageLayer.foreground, Group.ImageLayer.side, Group.ImageLayer.particle],
            r.Select(p => p.layer));
        // The sequence can be walked more than once with the same result.
        Assert.Equal(r.ToList(), r.ToList());
    }

    [Fact]
    public void SettingsFollowTheUserModel()
    {
        var sent = new List<string>();
        ModelPorts.Current.RunModifyUserSystem = (n, v) => sent.Add(n + "=" + v);
        // Before a user model is loaded there is nothing to set the value on, so this throws; it
        // has to run ahead of LoadFixture.
        Assert.Throws<InvalidOperationException>(() => Settings.QUEST_TRACKING.SetValue(true));
        var changes = new List<bool>();
        // Subscribed before the fixture is loaded, because loading the user is what raises the
        // event.
        Settings.QUEST_TRACKING.Changed += changes.Add;
        ModelTestSupport.LoadFixture();
        Assert.True(Settings.QUEST_TRACKING.IsEnabled());
        Assert.False(Settings.PUSH_MESSAGES.IsEnabled());
        Assert.Equal([true], changes);
        // The setting is already on, so no request is sent.
        Settings.QUEST_TRACKING.SetValue(true);
        Assert.Empty(sent);
        // Toggling sends the request but leaves the local value alone: the setting stays off until
        // a user model arrives that says otherwise.
        Settings.PUSH_MESSAGES.ToggleValue();
        Assert.Equal(["pushMessages=1"], sent);
        Assert.False(Settings.PUSH_MESSAGES.IsEnabled());
        Assert.Same(Settings.FRIENDLIST, Settings.instance["friendlist"]);
        var store = new ModelPorts.MemoryUserStore();
        ModelPorts.Current.UserStore = store;
        // Goes to the local store instead of the server: true is kept as 1 under the setting's
        // name with the prefix "settings.".
        Settings.FRIENDLIST.SaveLocally(true);
        Assert.Equal(1, store.values["settings.friendlist"]);
    }

    [Fact]
    public void InventoryChoicesAndOptions()
    {
        ModelTestSupport.LoadFixture();
        Assert.Equal("trooper", Models.user!.inventory.GetUnitsItem()!.type);
        Assert.Equal([11], Inventory.GetConstructionTimeOptions().Select(e => e.nextID));
        // Mask 2 is owned, so only mask 3 (male, sold for coins) is left to award.
        Assert.Equal([3], Inventory.GetAvatarItemChoiceOptions("mask").Select(i => i.id));
        var con = Models.con!;
        // Five more hair items on offer exceed the three that a choice shows, so a selection has
        // to be made.
        for (var id = 10; id < 15; id++)
            con.avatarItems[id] = new Constants.AvatarItem { id = id, slot = Slot.hair, slotID = id, priceCoins = 1 };
        var first = Inventory.GetAvatarItemChoiceOptions("hair").Select(i => i.id).ToList();
        Assert.Equal(3, first.Count);
        // Asking again must give the same three in the same order, or the choice would change
        // under the player each time it is shown.
        Assert.Equal(first, Inventory.GetAvatarItemChoiceOptions("hair").Select(i => i.id));
        Assert.Equal("finishBuilding", Town.NextEntry.Clazz.building.ToFinishString());
        Assert.Equal("finishUnitBattle", Town.NextEntry.Clazz.unitBattle.ToFinishString());
    }
}
