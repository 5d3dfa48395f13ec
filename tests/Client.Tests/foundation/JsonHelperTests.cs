using Client.Tests.model;
using tolvApp.core;
using tolvApp.core.serverEvent;
using tolvApp.models.types;

namespace Client.Tests.foundation;

public class JsonHelperTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    public enum Colour { red = 0, green = 1 }

    public sealed class Item
    {
        public string clazz = "";
        public string? name = "kept";
        public Colour colour;
        public DateTime when;
        public DateTime? maybe;
        public Dictionary<string, string> texts = [];
    }

    public sealed class Holder
    {
        public IProfile? profile;
        public IServerEvent[] events = [];
    }

    [Fact]
    public void ClazzIsTheKeyClassBothWays()
    {
        var json = JsonHelper.Serialize(new Item { clazz = "battle" });
        Assert.StartsWith("{\"class\":\"battle\",", json);
        Assert.DoesNotContain("clazz", json);
        Assert.Equal("units", JsonHelper.Deserialize<Item>("{\"class\":\"units\"}")!.clazz);
        Assert.Equal("units", JsonHelper.DeserializeWithBinder<Item>("{\"class\":\"units\"}", Binder.DEFAULT)!.clazz);
    }

    [Theory]
    [InlineData("{\"colour\":\"green\"}", Colour.green)]
    [InlineData("{\"colour\":1}", Colour.green)]
    [InlineData("{\"colour\":0}", Colour.red)]
    public void EnumsByNameOrNumber(string json, Colour colour)
    {
        Assert.Equal(colour, JsonHelper.DeserializeWithBinder<Item>(json, Binder.DEFAULT)!.colour);
        Assert.Equal(colour, JsonHelper.Deserialize<Item>(json)!.colour);
    }

    [Theory]
    [InlineData("2027-01-01T12:00:00Z")]
    [InlineData("2027-01-01T12:00:00")]
    [InlineData("2027-01-01T14:00:00+02:00")]
    public void DatesAreUtcServerClockValues(string text)
    {
        var item = JsonHelper.DeserializeWithBinder<Item>("{\"when\":\"" + text + "\",\"maybe\":\"" + text + "\"}", Binder.DEFAULT)!;
        Assert.Equal(ModelTestSupport.FixtureNow, item.when);
        Assert.Equal(DateTimeKind.Utc, item.when.Kind);
        Assert.Equal(ModelTestSupport.FixtureNow, item.maybe);
        var back = JsonHelper.Deserialize<Item>(JsonHelper.Serialize(item))!;
        Assert.Equal(ModelTestSupport.FixtureNow, back.when);
    }

    [Fact]
    public void TextsThatLookLikeDatesStayText()
    {
        var item = JsonHelper.DeserializeWithBinder<Item>("{\"texts\":{\"k\":\"2027-01-01T12:00:00Z\"}}", Binder.DEFAULT)!;
        Assert.Equal("2027-01-01T12:00:00Z", item.texts["k"]);
    }

    [Fact]
    public void NullsAreSkippedAndUnknownKeysIgnored()
    {
        var item = JsonHelper.DeserializeWithBinder<Item>("{\"name\":null,\"bogus\":{\"x\":1}}", Binder.DEFAULT)!;
        Assert.Equal("kept", item.name);
    }

    [Fact]
    public void TypeNamesPickRegistryClassesAndUnknownEventsDoNothing()
    {
        var h = JsonHelper.DeserializeWithBinder<Holder>(
            "{\"profile\":{\"$type\":\"userProfile\",\"userID\":7},\"events\":[{\"$type\":\"noSuchEvent\",\"x\":1}]}", Binder.DEFAULT)!;
        Assert.Equal(7, Assert.IsType<UserProfileable>(h.profile).userID);
        Assert.IsType<Binder.DummyServerEvent>(Assert.Single(h.events));
        Assert.Contains("Received unknown $type attribute = noSuchEvent, using DummyServerEvent", _s.Lines(Engine.Core.LogSeverity.Warning));
        // An unknown name on a model member fails the answer.
        Assert.ThrowsAny<Exception>(() => JsonHelper.DeserializeWithBinder<Holder>("{\"profile\":{\"$type\":\"alien\"}}", Binder.DEFAULT));
    }

    [Fact]
    public void RegistryWinsOverAdditionalNames()
    {
        var binder = Binder.WithAdditional(new Dictionary<string, Type> { ["user"] = typeof(GroupProfile), ["userRank"] = typeof(UserProfile) });
        var h = JsonHelper.DeserializeWithBinder<Holder>("{\"profile\":{\"$type\":\"user\",\"userID\":3}}", binder)!;
        Assert.IsType<UserProfile>(h.profile);
        Assert.Equal(typeof(UserProfile), binder.BindToType(null, "userRank"));
        Assert.Same(Binder.DEFAULT, Binder.WithAdditional(null));
        Assert.Throws<NotImplementedException>(() => Binder.DEFAULT.BindToName(typeof(UserProfile), out _, out _));
    }

    [Fact]
    public void RegistryListsTheModelClassesInOrder()
    {
        Assert.Equal(["admin", "group", "npc", "user", "userProfile", "paymentHolidayOffer", "paymentOffer", "paymentProduct",
            "paymentProductCollection", "paymentProductWithBags"], TypeRegistry.Names.Take(10));
    }
}
