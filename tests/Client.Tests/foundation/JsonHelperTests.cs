/*
 * Checks how JSON is read and written: the "class" key, enums, dates, nulls and the type names
 * that Binder resolves. Most tests go through DeserializeWithBinder, some also through the plain
 * Deserialize, since the two must agree except on nulls. The second class feeds the same text to
 * JsonHelper and to a Json.NET serializer with matching settings, then compares values and faults.
 * ModelTestSupport gives each test its log and is disposed afterwards.
 */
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
        /// <summary>
        /// The default shows whether a null in the JSON was skipped or written over it.
        /// </summary>
        public string? name = "kept";
        public Colour colour;
        public DateTime when;
        public DateTime? maybe;
        public Dictionary<string, string> texts = [];
    }

    public sealed class Holder
    {
        /// <summary>
        /// An interface cannot be created by itself, so the reader depends on $type to pick a class
        /// for this member and for the events.
        /// </summary>
        public IProfile? profile;
        public IServerEvent[] events = [];
    }

    [Fact]
    public void ClazzIsTheKeyClassBothWays()
    {
        var json = JsonHelper.Serialize(new Item { clazz = "battle" });
        // The comma in the expected start also shows that the class key is written first, ahead of
        // the other fields.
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
        // The three texts name one instant: 14:00 at +02:00 is 12:00 UTC, and a text without a
        // zone is taken as UTC, not as local time.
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
        // The target is a string, so the value must come back character for character, without
        // passing through a date.
        Assert.Equal("2027-01-01T12:00:00Z", item.texts["k"]);
    }

    [Fact]
    public void NullsAreSkippedAndUnknownKeysIgnored()
    {
        // The unknown key holds an object, so the reader must skip the nested content as a whole
        // and go on.
        var item = JsonHelper.DeserializeWithBinder<Item>("{\"name\":null,\"bogus\":{\"x\":1}}", Binder.DEFAULT)!;
        Assert.Equal("kept", item.name);
    }

    [Fact]
    public void TypeNamesPickRegistryClassesAndUnknownEventsDoNothing()
    {
        var h = JsonHelper.DeserializeWithBinder<Holder>(
            "{\"profile\":{\"$type\":\"userProfile\",\"userID\":7},\"events\":[{\"$type\":\"noSuchEvent\",\"x\":1}]}", Binder.DEFAULT)!;
        Assert.Equal(7, Assert.IsType<UserProfileable>(h.profile).userID);
        // An event type the client does not know costs a warning and becomes a dummy, so the rest
        // of the answer is still read.
        Assert.IsType<Binder.DummyServerEvent>(Assert.Single(h.events));
        Assert.Contains("Received unknown $type attribute = noSuchEvent, using DummyServerEvent", _s.Lines(Engine.Core.LogSeverity.Warning));
        // An unknown name on a model member fails the answer.
        Assert.ThrowsAny<Exception>(() => JsonHelper.DeserializeWithBinder<Holder>("{\"profile\":{\"$type\":\"alien\"}}", Binder.DEFAULT));
    }

    [Fact]
    public void RegistryWinsOverAdditionalNames()
    {
        // "user" is also a registry name, so its extra entry must lose and give a UserProfile;
        // "userRank" shows that an extra name is used when nothing overrides it.
        var binder = Binder.WithAdditional(new Dictionary<string, Type> { ["user"] = typeof(GroupProfile), ["userRank"] = typeof(UserProfile) });
        var h = JsonHelper.DeserializeWithBinder<Holder>("{\"profile\":{\"$type\":\"user\",\"userID\":3}}", binder)!;
        Assert.IsType<UserProfile>(h.profile);
        Assert.Equal(typeof(UserProfile), binder.BindToType(null, "userRank"));
        // With no extra names the shared default binder is returned, not a new one.
        Assert.Same(Binder.DEFAULT, Binder.WithAdditional(null));
        // Binding works only from name to type; asking for a type's name throws.
        Assert.Throws<NotImplementedException>(() => Binder.DEFAULT.BindToName(typeof(UserProfile), out _, out _));
    }

    [Fact]
    public void RegistryListsTheModelClassesInOrder()
    {
        // Only the first ten names are pinned, in order. Later entries may change without failing
        // this test.
        Assert.Equal(["admin", "group", "npc", "user", "userProfile", "paymentHolidayOffer", "paymentOffer", "paymentProduct",
            "paymentProductCollection", "paymentProductWithBags"], TypeRegistry.Names.Take(10));
    }
}

public sealed class JsonArrayReadingTests : IDisposable
{
    private readonly ModelTestSupport _s = new();
    public void Dispose() => _s.Dispose();

    public sealed class Row
    {
        /// <summary>
        /// The filled defaults here and in Arrays reveal whether a missing or null value left the
        /// field alone, and whether a given list replaced the default or was appended to it.
        /// </summary>
        public string? name = "row";
        public int[] levels = [9];
    }

    public sealed class Arrays
    {
        public int[] ints = [7];
        public string?[] names = [];
        public int[][] grid = [];
        public Reward[] rewards = [];
        public Ware[] wares = [];
        public Row?[] rows = [];
        public IServerEvent[]? events;
        public float[] rates = [];
    }

    // The library reading the same text without the client's array reader, with the settings answers are read with.
    private static readonly Newtonsoft.Json.JsonSerializer Reference = Newtonsoft.Json.JsonSerializer.Create(new Newtonsoft.Json.JsonSerializerSettings
    {
        NullValueHandling = Newtonsoft.Json.NullValueHandling.Ignore,
        MissingMemberHandling = Newtonsoft.Json.MissingMemberHandling.Ignore,
        TypeNameHandling = Newtonsoft.Json.TypeNameHandling.Auto,
        SerializationBinder = Binder.DEFAULT,
        DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
        DateTimeZoneHandling = Newtonsoft.Json.DateTimeZoneHandling.Utc,
    });

    /// <summary>
    /// Writes the runtime type of each object, so two results with equal fields but different
    /// classes do not compare as equal.
    /// </summary>
    private static readonly Newtonsoft.Json.JsonSerializerSettings WithTypes = new() { TypeNameHandling = Newtonsoft.Json.TypeNameHandling.All };

    /// <summary>
    /// Each row has a label for the failure message and a body for Arrays. The valid bodies cover
    /// defaults, nulls, nesting, converters and type names; the faulty ones stop at different
    /// points inside a list.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "nothing given keeps the defaults", "{}" },
        { "values", """{"ints":[1,-2,3],"names":["a",null,"c"],"rates":[0.5,2],"wares":[{"money":5},{"car":1,"x":[1]}]}""" },
        { "empty and null arrays", """{"ints":[],"names":null,"grid":null,"rows":[]}""" },
        { "nested arrays", """{"grid":[[1],[],[2,3]],"rows":[{"name":"a","levels":[1,2]},null,{"levels":null}]}""" },
        { "items by converter", """{"rewards":[{"class":"coins","type":"coin","amount":5},{"target":"group","amount":"2"}]}""" },
        { "numbers as text", """{"ints":["4","5"],"rates":["1.5"]}""" },
        { "events by type name", """{"events":[{"$type":"noSuchEvent","x":1},null]}""" },
        { "comments inside", """{"ints":[1 /* one */, 2]}""" },
        // Faults: each must fail as the library fails.
        { "fraction for a whole number", """{"ints":[1.5]}""" },
        { "object as an item", """{"ints":[{}]}""" },
        { "text as an item", """{"ints":["x"]}""" },
        { "cut inside", """{"ints":[1,2""" },
        { "broken list", """{"ints":[1,,2]}""" },
        { "unknown model type", """{"rows":[{"$type":"alien"}]}""" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ArraysReadExactlyAsTheLibraryReadsThem(string what, string json)
    {
        // Faults are returned as values, so both readers run to their end before anything is
        // compared.
        var (ours, oursFault) = Read(() => JsonHelper.DeserializeWithBinder<Arrays>(json, Binder.DEFAULT));
        var (theirs, theirsFault) = Read(() => Reference.Deserialize<Arrays>(new Newtonsoft.Json.JsonTextReader(new StringReader(json))));
        Assert.True(oursFault?.GetType() == theirsFault?.GetType(), what + ": " + oursFault + " / " + theirsFault);
        // The message is compared as well as the type, so the reader must also report the same
        // position and path as the library.
        Assert.True(oursFault?.Message == theirsFault?.Message, what + ": " + oursFault?.Message + " / " + theirsFault?.Message);
        // When both fail, both results are null and this passes trivially; the fault checks above
        // have then done the work.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(theirs, WithTypes), Newtonsoft.Json.JsonConvert.SerializeObject(ours, WithTypes));
    }

    private static (Arrays?, Exception?) Read(Func<Arrays?> read)
    {
        try { return (read(), null); }
        catch (Exception e) { return (null, e); }
    }

    [Theory]
    [InlineData("""{"ints":{}}""")]
    [InlineData("""{"ints":"1,2"}""")]
    [InlineData("""{"ints":5}""")]
    public void AnythingButAListWhereAnArrayBelongsStillFailsTheRead(string json)
    {
        // IsType demands exactly this exception class, and the message must name the field so that
        // the bad member can be found.
        var e = Assert.IsType<Newtonsoft.Json.JsonSerializationException>(
            Record.Exception(() => JsonHelper.DeserializeWithBinder<Arrays>(json, Binder.DEFAULT)));
        Assert.Contains("ints", e.Message);
    }

    [Fact]
    public void ThePlainReaderSetsANullArrayAndWritingIsUnchanged()
    {
        // The plain reader writes null over the default [7], unlike the binder reader, which skips
        // nulls.
        Assert.Null(JsonHelper.Deserialize<Arrays>("""{"ints":null}""")!.ints);
        var value = new Arrays { ints = [1, 2], grid = [[3]], names = ["a", null] };
        // Arrays has no clazz field, so the helper's output must equal that of bare Json.NET,
        // nulls included.
        Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(value), JsonHelper.Serialize(value));
    }
}
