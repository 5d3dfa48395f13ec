/*
 * Checks what the requests send and, for many of them, what their results read from an answer.
 * Make builds an action for each case and Of reduces it to a Shape, which is compared with the row
 * of the same name in Wire, so a new request needs an entry in both. Many tests only build an
 * action and read its fields; those that run one log in first and go through the scripted socket.
 * The constructor loads the fixture world before each test, since actions draw on the current user
 * and configuration.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.Tests.model;
using Client.Tests.net.connection;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.survival.run;
using tolvApp.models.types;
using HttpMethod = tolvApp.core.HttpMethod;

namespace Client.Tests.net.actions;

/// <summary>The social, survival, shop, payment, video-reward and quest requests over a scripted socket.</summary>
// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class CatalogueSocialShopTests : IDisposable
{
    private readonly ConnectionFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the culture from before
    /// en-US is set, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public CatalogueSocialShopTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // Fixture world: user 1001 with verification "v-123", owning avatar items 1 and 2.
        Models.TakeOver(ModelTestSupport.ReadBatch(ModelTestSupport.FixtureJson));
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// Actions differ in their result type and so have no common type to keep in one table. This
    /// record is that common form: the fields become "key=value" texts in sending order, not yet
    /// escaped, and can be compared as a plain list.
    /// </summary>
    private sealed record Shape(string Name, HttpMethod Method, bool IsPublic, string[] Fields, string Identifier);

    private static Shape Of<T>(AbstractAction<T> a) where T : AResult, new() =>
        new(a.Name, a.HttpMethod, a.IsPublic(), a.Fields.Select(p => p.Key + "=" + p.Value).ToArray(), a.GetIdentifier());

    /// <summary>
    /// Holds no button and is shared by the cases that do not look at a button's state. The test
    /// that does look builds its own.
    /// </summary>
    private static readonly ActionButton B = new();

    /// <summary>
    /// A method and not a shared object, because the tests of the proof change the run they get.
    /// Nearly all the numbers differ from one another, so a field sent under the wrong name is
    /// likely to show in the table.
    /// </summary>
    private static EndSurvivalBattle.Battle SampleRun() => new()
    {
        battleID = 12, points = 3400, wave = 5, playerLevel = 7, playedSeconds = 301, enemiesKilled = 88, itemsCollected = 0,
        objectiveHealthDestroyed = 0, maxNoHitSeconds = 45, numExplosions = 3,
        choices = new Dictionary<string, List<int>> { ["shotgun"] = [1, 2] },
    };

    /// <summary>
    /// The table is built once for the class, while the world is loaded anew for each test. It
    /// therefore holds functions, which build the action only when a test calls them and so see
    /// that test's user and configuration. The part of a key before the first space is the
    /// request's name; the rest only tells variants apart.
    /// </summary>
    private static readonly Dictionary<string, Func<Shape>> Make = new()
    {
        ["joinChats"] = () => Of(new JoinChats()),
        ["leaveChats"] = () => Of(new LeaveChats()),
        ["sendChatMessage global"] = () => Of(new SendChatMessage(B, Channel.global, "hi & bye")),
        ["sendChatMessage lang"] = () => Of(new SendChatMessage(B, Channel.lang, "hallo")),
        ["reportChatMessage"] = () => Of(new ReportChatMessage(new Message { messageID = 77, chatType = Channel.group }, B)),
        ["getThreads"] = () => Of(new GetThreads(false, 0, 0)),
        ["getThreads sized"] = () => Of(new GetThreads(true, 40, 20)),
        ["getThread"] = () => Of(new GetThread(B, 3, 90, true, 0)),
        ["getThreadByContact"] = () => Of(new GetThreadByContact(B, 2001, 0, false, 10)),
        ["sendMessage profile"] = () => Of(new SendMessage(B, new UserProfile { userID = 2002 }, "yo", 0)),
        ["sendMessage id"] = () => Of(new SendMessage(B, 2002, "yo", 5)),
        ["sendReply"] = () => Of(new SendReply(B, 3, "ok")),
        ["markThreadRead"] = () => Of(new MarkThreadRead(3)),
        ["setIgnoreThread on"] = () => Of(new SetIgnoreThread(B, 3, true)),
        ["setIgnoreThread off"] = () => Of(new SetIgnoreThread(B, 3, false)),
        ["reportThreadMessage"] = () => Of(new ReportThreadMessage(new tolvApp.models.messaging.Message { messageID = 8 }, 3, B)),
        ["getFriendList"] = () => Of(new GetFriendList(20)),
        ["addFriend"] = () => Of(new AddFriend(B, new UserProfile { userID = 2001 })),
        ["removeFriend"] = () => Of(new RemoveFriend(B, new UserProfile { userID = 2001 })),
        ["getUser"] = () => Of(new GetUser(42)),
        ["searchUsers"] = () => Of(new SearchUsers(B, "a=b&c", 0)),
        ["getUserAchievements"] = () => Of(new GetUserAchievements(42)),
        ["markAchievementsRead"] = () => Of(new MarkAchievementsRead()),
        ["setAvatarItems"] = () => Of(new SetAvatarItems(B, [1, 3, 3], 12, 0)),
        ["startSurvivalBattle"] = () => Of(new StartSurvivalBattle(B)),
        ["endSurvivalBattle"] = () => Of(new EndSurvivalBattle(SampleRun(), true)),
        ["sendSurvivalLog"] = () => Of(new SendSurvivalLog(new SurvivalBattleLog(12, 0f, false))),
        ["buySurvivalChoiceReRoll"] = () => Of(new BuySurvivalChoiceReRoll(B, 2, 30)),
        ["buyPremiumItem"] = () => Of(new BuyPremiumItem(B, "vip")),
        ["buyDurationItem"] = () => Of(new BuyDurationItem(B, "rankBoost")),
        ["buySkinItem"] = () => Of(new BuySkinItem(B, "chrome")),
        ["activateSkinItem"] = () => Of(new ActivateSkinItem(B, "default")),
        ["buyBoosterItem"] = () => Of(new BuyBoosterItem(B, "powerOffensive", 3)),
        ["consumeInventoryItem"] = () => Of(new ConsumeInventoryItem(B, new Reward("user", "units", "trooper", 20), "{}")),
        ["collectCollection"] = () => Of(new CollectCollection(B, "coin_pass")),
        ["setBike"] = () => Of(new SetBike(B, 1, 100, -1)),
        ["payGooglePayment"] = () => Of(new PayGooglePayment("{\"orderId\":1}", "sig", 4.99m, "EUR")),
        ["payApplePayment"] = () => Of(new PayApplePayment("receipt", 1234.5m, "USD")),
        ["claimVideoRewardConstruction"] = () => Of(new ClaimVideoRewardConstruction(11)),
        ["claimVideoRewardDoubleLoot"] = () => Of(new ClaimVideoRewardDoubleLoot(9)),
        ["claimVideoRewardFinishTransport"] = () => Of(new ClaimVideoRewardFinishTransport("jewel")),
        ["claimVideoRewardPvpOpponent"] = () => Of(new ClaimVideoRewardPvpOpponent()),
        ["claimVideoRewardRankBoost"] = () => Of(new ClaimVideoRewardRankBoost()),
        ["claimVideoRewardSalesBoost"] = () => Of(new ClaimVideoRewardSalesBoost()),
        ["claimDailyReward"] = () => Of(new ClaimDailyReward(B)),
        ["claimQuestReward"] = () => Of(new ClaimQuestReward(B, 2)),
        ["refreshDailyQuests"] = () => Of(new RefreshDailyQuests()),
        ["markQuestsRead"] = () => Of(new MarkQuestsRead()),
    };

    /// <summary>
    /// Comparing rows shows the rules. A size of 0 sends no size field, as in the two getThreads
    /// rows; flags go out as 1 or 0; the lang field goes only with the lang channel. A negative
    /// price is sent as it stands, as in setBike. The hash is given as * because the tests of the
    /// proof check its value.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Wire => new()
    {
        // case, method, cache identifier ("" for POST), fields after "action"
        { "joinChats", "POST", "", ["globalMessageID=0", "langMessageID=0", "groupMessageID=0"] },
        { "leaveChats", "POST", "", [] },
        { "sendChatMessage global", "POST", "", ["type=global", "message=hi & bye"] },
        { "sendChatMessage lang", "POST", "", ["type=lang", "message=hallo", "lang=de"] },
        { "reportChatMessage", "POST", "", ["messageID=77", "channel=group"] },
        { "getThreads", "GET", "action=getThreads&showIgnored=0&offset=0", ["showIgnored=0", "offset=0"] },
        { "getThreads sized", "GET", "action=getThreads&showIgnored=1&offset=40&size=20", ["showIgnored=1", "offset=40", "size=20"] },
        { "getThread", "GET", "action=getThread&threadID=3&messageID=90&older=1", ["threadID=3", "messageID=90", "older=1"] },
        { "getThreadByContact", "GET", "action=getThreadByContact&readerID=1001&contactID=2001&messageID=0&older=0&size=10",
            ["readerID=1001", "contactID=2001", "messageID=0", "older=0", "size=10"] },
        { "sendMessage profile", "POST", "", ["message=yo", "contactID=2002"] },
        { "sendMessage id", "POST", "", ["message=yo", "contactID=2002", "size=5"] },
        { "sendReply", "POST", "", ["message=ok", "threadID=3"] },
        { "markThreadRead", "POST", "", ["threadID=3"] },
        { "setIgnoreThread on", "POST", "", ["threadID=3", "ignoreThread=1"] },
        { "setIgnoreThread off", "POST", "", ["threadID=3", "ignoreThread=0"] },
        { "reportThreadMessage", "POST", "", ["messageID=8", "threadID=3"] },
        { "getFriendList", "GET", "action=getFriendList&offset=20", ["offset=20"] },
        { "addFriend", "POST", "", ["userID=2001"] },
        { "removeFriend", "POST", "", ["userID=2001"] },
        { "getUser", "GET", "action=getUser&userID=42", ["userID=42"] },
        // Identifier values are escaped, so "a=b&c" cannot pose as further fields.
        { "searchUsers", "GET", "action=searchUsers&name=a%3Db%26c&offset=0", ["name=a=b&c", "offset=0"] },
        { "getUserAchievements", "GET", "action=getUserAchievements&userID=42", ["userID=42"] },
        { "markAchievementsRead", "POST", "", [] },
        { "setAvatarItems", "POST", "", ["params={\"items\":[1,3,3],\"priceCoins\":12,\"priceEventCoins\":0}"] },
        { "startSurvivalBattle", "POST", "", [] },
        { "endSurvivalBattle", "POST", "", ["battleID=12", "resigned=1", "points=3400", "wave=5", "playerLevel=7", "playedSeconds=301",
            "enemiesKilled=88", "itemsCollected=0", "objectiveHealthDestroyed=0", "choices={\"shotgun\":[1,2]}", "maxNoHitSeconds=45",
            "numExplosions=3", "hash=*"] },
        { "sendSurvivalLog", "POST", "", ["battleID=12", "log=[]"] },
        { "buySurvivalChoiceReRoll", "POST", "", ["times=2", "coins=30"] },
        { "buyPremiumItem", "POST", "", ["type=vip"] },
        { "buyDurationItem", "POST", "", ["type=rankBoost"] },
        { "buySkinItem", "POST", "", ["type=chrome"] },
        { "activateSkinItem", "POST", "", ["type=default"] },
        { "buyBoosterItem", "POST", "", ["type=powerOffensive", "charges=3"] },
        { "consumeInventoryItem", "POST", "", ["itemClass=units", "itemType=trooper", "consumeArgs={}"] },
        { "collectCollection", "POST", "", ["productID=coin_pass"] },
        { "setBike", "POST", "", ["bikeID=1", "price=100", "priceEventCoins=-1"] },
        { "payGooglePayment", "POST", "", ["receiptJsonString={\"orderId\":1}", "signature=sig", "localizedPrice=4.99", "isoCurrencyCode=EUR"] },
        { "payApplePayment", "POST", "", ["receipt=receipt", "localizedPrice=1234.5", "isoCurrencyCode=USD"] },
        { "claimVideoRewardConstruction", "POST", "", ["nextID=11"] },
        { "claimVideoRewardDoubleLoot", "POST", "", ["battleID=9"] },
        { "claimVideoRewardFinishTransport", "POST", "", ["wareType=jewel"] },
        { "claimVideoRewardPvpOpponent", "POST", "", [] },
        { "claimVideoRewardRankBoost", "POST", "", [] },
        { "claimVideoRewardSalesBoost", "POST", "", [] },
        { "claimDailyReward", "POST", "", [] },
        { "claimQuestReward", "POST", "", ["questID=2"] },
        { "refreshDailyQuests", "POST", "", [] },
        { "markQuestsRead", "POST", "", [] },
    };

    [Theory]
    [MemberData(nameof(Wire))]
    public void EachRequestSendsItsNameAndFieldsInOrder(string @case, string method, string identifier, string[] fields)
    {
        // German is current so that numbers and the language channel show the device's culture is not used.
        Locale.Init("de");
        var shape = Make[@case]();
        Assert.Equal(@case.Split(' ')[0], shape.Name);
        // The action's name must be the first field; the comparison with the table therefore
        // starts after it.
        Assert.Equal("action=" + shape.Name, shape.Fields[0]);
        // Replaces only the value of the hash, so its presence and its place among the fields are
        // still compared.
        var sent = shape.Fields.Skip(1).Select(f => f.StartsWith("hash=", StringComparison.Ordinal) ? "hash=*" : f).ToArray();
        Assert.Equal(fields, sent);
        Assert.Equal(method, shape.Method == HttpMethod.Get ? "GET" : "POST");
        Assert.False(shape.IsPublic);
        Assert.Equal(identifier, shape.Identifier);
    }

    [Fact]
    public void EveryRequestKindIsInTheTable() =>
        Assert.Equal(Make.Keys.Order(), Wire.Select(row => (string)row[0]).Order());

    /// <summary>
    /// The second value has to be unknown to the section that the kind looks in. For activate it is
    /// vip, which exists as a premium item, so the row shows that a type from another section is
    /// not accepted as a skin.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "premium", "nope" }, { "duration", "nope" }, { "skin", "nope" }, { "activate", "vip" }, { "booster", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AShopTypeMissingFromTheConfigurationIsRefusedAndNothingIsSent(string kind, string type)
    {
        _f.LogIn();
        // Logging in may itself send requests, so the count is taken after it and compared later,
        // where a fixed number would depend on the login.
        var before = _f.Socket.Sent.Count;
        var button = new Button();
        var buttons = new ActionButton(button);
        // Building and running are both inside the delegate, so the error counts wherever it is
        // raised, and a request that was wrongly accepted would really be sent and change the
        // count.
        Action make = kind switch
        {
            "premium" => () => new BuyPremiumItem(buttons, type).Run(),
            "duration" => () => new BuyDurationItem(buttons, type).Run(),
            "skin" => () => new BuySkinItem(buttons, type).Run(),
            "activate" => () => new ActivateSkinItem(buttons, type).Run(),
            _ => () => new BuyBoosterItem(buttons, type, 1).Run(),
        };
        // The part in brackets is added by .NET from the parameter name given to the exception, so
        // the check covers that name too.
        Assert.Equal("type = " + type + " (Parameter 'type')", Assert.Throws<ArgumentException>(make).Message);
        Assert.Equal(before, _f.Socket.Sent.Count);
        // A refused purchase must leave the button usable, or the player could not try again.
        Assert.True(button.Interactable);
    }

    [Fact]
    public void WithoutAConfigurationEveryShopTypeIsRefused()
    {
        // Throws away the world that the constructor loaded. The error must come from building the
        // action, as Run is not called here.
        Models.ResetForTests();
        Assert.Throws<ArgumentException>(() => new BuySkinItem(B, "chrome"));
    }

    private sealed class Button : ActionButton.IButton
    {
        /// <summary>
        /// Starts enabled, so a button found disabled afterwards must have been switched by the
        /// action.
        /// </summary>
        public bool Interactable { get; set; } = true;
        public bool IsAlive => true;
    }

    [Fact]
    public void TheChannelIdsComeFromTheChatHistoriesAndAChannelWithoutOneIsAnError()
    {
        Chat.AddMessage(new Message { chatType = Channel.global, messageID = 40 });
        // The lower ID comes second on purpose: the request must carry the highest ID of the
        // channel, 40, and not the one added last. The lang channel gets no message and is sent as
        // 0.
        Chat.AddMessage(new Message { chatType = Channel.global, messageID = 12 });
        Chat.AddMessage(new Message { chatType = Channel.group, messageID = 7 });
        Assert.Equal(["globalMessageID=40", "langMessageID=0", "groupMessageID=7"], Of(new JoinChats()).Fields.Skip(1));
        Assert.Equal("chat channel none doesn't exist",
            Assert.Throws<ArgumentException>(() => Chat.GetMaxMessageID(Channel.none)).Message);
    }

    // ---- the Survival proof ----

    /// <summary>HMAC over MD5 written out from its definition, so the client's use of the platform's HMAC is checked.</summary>
    private static string HmacMd5(string key, string message)
    {
        // MD5 works on blocks of 64 bytes, and the key is brought to that length: a longer one is
        // replaced by its hash, then Resize fills up with zeros. The hashing has to come first, as
        // Resize would simply cut a long key.
        var k = Encoding.ASCII.GetBytes(key);
        if (k.Length > 64) k = MD5.HashData(k);
        Array.Resize(ref k, 64);
        // The order of the parts matters. The inner hash covers the masked key and then the
        // message; the outer one covers the key under the other mask and then the 16 raw bytes of
        // the inner result, not their text.
        var inner = MD5.HashData(k.Select(b => (byte)(b ^ 0x36)).Concat(Encoding.ASCII.GetBytes(message)).ToArray());
        var outer = MD5.HashData(k.Select(b => (byte)(b ^ 0x5c)).Concat(inner).ToArray());
        // Two digits per byte keep leading zeros, so the text has 32 characters in lower case.
        return string.Concat(outer.Select(b => b.ToString("x2", CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void TheReferenceHmacMatchesThePublishedVector() =>
        Assert.Equal("750c783e6ab0b503eaa86e310a5db738", HmacMd5("Jefe", "what do ya want for nothing?"));

    private static string Hash(EndSurvivalBattle a) => a.Fields["hash"];

    [Fact]
    public void TheRunIsProvedWithTheUsersVerificationOverTheTenNumbers()
    {
        var run = SampleRun();
        // The message is the numbers joined by dots. It begins with battleID, points and wave and
        // ends with maxNoHitSeconds and numExplosions; a changed order would give a different
        // hash.
        Assert.Equal("12.3400.5.7.301.88.0.0.45.3", EndSurvivalBattle.HashMessage(run));
        Assert.Equal(HmacMd5("v-123", "12.3400.5.7.301.88.0.0.45.3"), Hash(new EndSurvivalBattle(run, false)));
        // Zeros are written out and not skipped, so a run without any values still gives ten
        // parts.
        Assert.Equal(HmacMd5("v-123", "0.0.0.0.0.0.0.0.0.0"), Hash(new EndSurvivalBattle(new EndSurvivalBattle.Battle(), false)));
        var negative = SampleRun();
        negative.points = -3;
        // A negative number keeps its minus sign in the message; it is neither cut to 0 nor
        // refused.
        Assert.Equal("12.-3.5.7.301.88.0.0.45.3", EndSurvivalBattle.HashMessage(negative));
    }

    [Fact]
    public void ResigningOrOtherChoicesLeaveTheProofAloneAndEveryNumberChangesIt()
    {
        var baseHash = Hash(new EndSurvivalBattle(SampleRun(), false));
        var otherChoices = SampleRun();
        otherChoices.choices = new Dictionary<string, List<int>> { ["pistol"] = [9] };
        // Two things differ from the base run, the choices and the resigned flag. Both are sent as
        // fields, but neither enters the hashed message, so the hash must stay equal.
        Assert.Equal(baseHash, Hash(new EndSurvivalBattle(otherChoices, true)));

        // Each function raises one number by 1. The list has to grow with the message: a number
        // added to the hash but not here would go untested.
        Action<EndSurvivalBattle.Battle>[] changes =
        [
            b => b.battleID++, b => b.points++, b => b.wave++, b => b.playerLevel++, b => b.playedSeconds++, b => b.enemiesKilled++,
            b => b.itemsCollected++, b => b.objectiveHealthDestroyed++, b => b.maxNoHitSeconds++, b => b.numExplosions++,
        ];
        var hashes = changes.Select(change =>
        {
            // A fresh run for each change, so that the changes do not add up.
            var b = SampleRun();
            change(b);
            return Hash(new EndSurvivalBattle(b, false));
        }).Append(baseHash).ToList();
        // The unchanged run's hash is in the list too, so eleven different values prove both that
        // each change alters the hash and that no two changes give the same one.
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }

    [Fact]
    public void AnEmptyVerificationIsAnEmptyKeyAndTheRequestStillGoesOut()
    {
        // Replaces the fixture user's verification before the action is built. Unlike the other
        // tests of the proof, this one runs the action and reads the hash from the request that
        // reached the socket.
        Models.user!.verification = "";
        _f.LogIn();
        new EndSurvivalBattle(SampleRun(), false).Run();
        Assert.Equal("endSurvivalBattle", (string)_f.Socket.LastRequest["fields"]!["action"]!);
        Assert.Equal(HmacMd5("", "12.3400.5.7.301.88.0.0.45.3"), (string)_f.Socket.LastRequest["fields"]!["hash"]!);
    }

    [Theory]
    [InlineData("en", "4.99")]
    [InlineData("de", "4.99")]
    [InlineData("fr", "4.99")]
    public void AStorePriceGoesOutWithAPointWhateverTheLanguage(string lang, string sent)
    {
        // German and French would write 4,99. The server's field has to keep the point, and the
        // table's 1234.5 shows that no group separator or padding zero is added either.
        Locale.Init(lang);
        Assert.Equal(sent, new PayGooglePayment("r", "s", 4.99m, "EUR").Fields["localizedPrice"]);
        Assert.Equal(sent, new PayApplePayment("r", 4.99m, "EUR").Fields["localizedPrice"]);
    }

    [Fact]
    public void TheAvatarSaveKnowsWhichItemsItBuys()
    {
        Assert.Empty(new SetAvatarItems(B, [1, 2], 0, 0).Bought);
        // Item 1 is already owned and drops out; 4 and 3 are each named twice but bought once, in
        // the order in which they first appear.
        Assert.Equal([4, 3], new SetAvatarItems(B, [4, 1, 3, 4, 3], 0, 0).Bought);
    }

    [Fact]
    public void TheRunLogIsWrittenAsItsEntries()
    {
        // The run starts at 10 seconds, and entries count from there in milliseconds: 10.5 gives
        // 500 and 11.25 gives 1250. A float holds these times exactly, so no rounding blurs the
        // expected numbers.
        var clock = new Client.Tests.survival.ManualRunClock { Now = 10f };
        using var session = new SurvivalSession(new SurvivalSessionOptions { Clock = clock });
        var log = new SurvivalBattleLog(5, 10f, false, session);
        // Without its listeners the log takes nothing from the session, and only the two entries
        // added by hand can appear.
        log.UnregisterListeners();
        Assert.Equal("[]", log.ToJson());
        clock.Now = 10.5f;
        log.AddLogEntry("ItemCollected", null);
        clock.Now = 11.25f;
        log.AddLogEntry("PowerUpTriggered", [new("type", "PowerUpMagnet")]);
        Assert.Equal("""[{"elapsedMillis":500,"eventType":"ItemCollected","baggage":null},{"elapsedMillis":1250,"eventType":"PowerUpTriggered","baggage":{"type":"PowerUpMagnet"}}]""",
            log.ToJson());
        // The log travels as one text field holding its JSON, next to the ID of the battle it
        // belongs to.
        Assert.Equal(["battleID=5", "log=" + log.ToJson()], Of(new SendSurvivalLog(log)).Fields.Skip(1));
    }

    // ---- results read from answers ----

    private T Answer<T>(AbstractAction<T> action, string result) where T : AResult, new()
    {
        T? got = null;
        Exception? failed = null;
        action.Run(r => got = r, e => failed = e);
        _f.Socket.Answer((int)_f.Socket.LastRequest["requestID"]!, "{\"statusCode\":1,\"result\":" + result + "}");
        Assert.Null(failed);
        return got!;
    }

    /// <summary>
    /// The $type value selects the class to create, here UserProfileable. friendStatus comes as a
    /// number, and 3 reads as confirmed.
    /// </summary>
    private const string UserJson = """{"$type":"userProfile","userID":2001,"name":"Road Hawk","rank":3,"friendStatus":3,"iteration":2,"bike":"roadster"}""";

    [Fact]
    public void SocialResultsAreReadFromTheirAnswers()
    {
        _f.LogIn();
        var user = Answer(new GetUser(2001), "{\"user\":" + UserJson + "}").user!;
        Assert.IsType<UserProfileable>(user);
        Assert.Equal((2001, "Road Hawk", FriendStatus.confirmed, "roadster"), (user.userID, user.name, user.friendStatus, user.bike));
        Assert.Equal(FriendStatus.confirmed, Answer(new AddFriend(B, user), "{\"user\":" + UserJson + "}").user!.friendStatus);

        var search = Answer(new SearchUsers(B, "ro", 0), "{\"chunkSize\":20,\"users\":[" + UserJson + "]}");
        Assert.Equal((20, 2001), (search.chunkSize, search.users.Single().userID));

        var acv = Answer(new GetUserAchievements(2001), """{"achievements":[{"acvId":4,"stage":2}]}""");
        Assert.Equal((4, 2), (acv.achievements[0].acvId, acv.achievements[0].stage));

        var friends = Answer(new GetFriendList(0),
            """{"chunkSize":20,"friends":[{"userID":2002,"name":"Steel Rose","rank":5,"online":true,"friendStatus":2,"iteration":1}]}""");
        var friend = friends.friends.Single();
        Assert.Equal((2002, true, FriendStatus.pending, 1), (friend.userID, friend.online, friend.friendStatus, friend.iteration));
        // The friend is changed in place and returned, so a list that holds it need not be
        // touched. It takes over the ID, name, rank, friend status and iteration of the profile,
        // while online, which the profile's JSON does not have, keeps its value of true.
        Assert.Same(friend, friend.UpdateWithProfile((IUserProfileable)user));
        Assert.Equal((2001, "Road Hawk", 3, FriendStatus.confirmed, 2, true),
            (friend.userID, friend.name, friend.rank, friend.friendStatus, friend.iteration, friend.online));

        // One thread serves the list answer and the three single-thread answers below, which
        // differ only in the wrapping key. The time ends in Z and is expected unchanged, so
        // reading must not shift it to the machine's time zone.
        const string thread = """{"threadId":3,"status":"unread","contact":{"$type":"user","userID":2001,"name":"Road Hawk"},"messages":[{"messageID":8,"dt":"2027-01-01T10:00:00Z","message":"hey","writer":{"$type":"user","userID":2001}}],"hasMore":true}""";
        var threads = Answer(new GetThreads(false, 0, 0), "{\"threads\":[" + thread + "],\"nextOffset\":1}");
        var t = threads.threads.Single();
        Assert.Equal((1, 3, tolvApp.models.messaging.Thread.StatusUnread, true), (threads.nextOffset, t.threadId, t.status, t.hasMore));
        Assert.Equal(2001, ((IUserProfile)t.contact!).userID);
        Assert.Equal((8, "hey", new DateTime(2027, 1, 1, 10, 0, 0, DateTimeKind.Utc)), (t.messages[0].messageID, t.messages[0].message, t.messages[0].dt));
        Assert.Equal(3, Answer(new GetThread(B, 3, 0, true, 0), "{\"thread\":" + thread + "}").thread!.threadId);
        Assert.Equal(3, Answer(new GetThreadByContact(B, 2001, 0, true, 0), "{\"thread\":" + thread + "}").thread!.threadId);
        Assert.Equal(3, Answer(new SendMessage(B, 2001, "hey", 0), "{\"thread\":" + thread + "}").thread!.threadId);
        var reply = Answer(new SendReply(B, 3, "ok"), """{"message":{"messageID":9,"dt":"2027-01-01T10:01:00Z","message":"ok","writer":{"$type":"user","userID":1001}}}""");
        Assert.Equal((9, "ok", 1001), (reply.message!.messageID, reply.message.message, ((IUserProfile)reply.message.writer!).userID));
    }

    [Fact]
    public void SurvivalShopAndRewardResultsAreReadFromTheirAnswers()
    {
        _f.LogIn();
        // Enum values arrive in two forms: playerType as a name and objectiveType as a number,
        // where 1 is Kill.
        var start = Answer(new StartSurvivalBattle(B),
            """{"battleID":12,"tokenUsed":true,"mapID":"desert","playerType":"PlayerShotgun","objectiveType":1,"affixes":["fast"],"day":"2027-01-01T00:00:00Z"}""");
        Assert.Equal((12, true, "desert", tolvApp.models.types.Survival.ActorType.PlayerShotgun, tolvApp.models.types.Survival.ObjectiveType.Kill, "fast"),
            (start.battleID, start.tokenUsed, start.mapID, start.playerType, start.objectiveType, start.affixes.Single()));
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc), start.day);

        // The status is sent in lower case and must still match the enum's Suspicious. The last
        // two flags differ, so mixing them up would be noticed.
        var end = Answer(new EndSurvivalBattle(SampleRun(), false),
            """{"status":"suspicious","stage":5,"rewards":[{"target":"user","class":"resource","type":"money","amount":300}],"rank":{"position":4,"score":3400},"logRequested":true,"interstitial":true,"interstitialPopup":false}""");
        Assert.Equal((EndSurvivalBattle.Status.Suspicious, 5, 300, 4, 3400, true, true, false),
            (end.status, end.stage, end.rewards.Single().amount, end.rank!.position, end.rank.score, end.logRequested, end.interstitial, end.interstitialPopup));

        const string reward = """{"target":"user","class":"units","type":"trooper","amount":20}""";
        // The JSON key is class, a reserved word in C#, and the value is read into clazz. The same
        // reward text is used for the item and for what was received, and a negative deltaCharges
        // must keep its sign.
        var used = Answer(new ConsumeInventoryItem(B, new Reward("user", "units", "trooper", 20), ""),
            "{\"item\":" + reward + ",\"deltaCharges\":-20,\"received\":[" + reward + "]}");
        Assert.Equal(("units", -20, "trooper"), (used.item!.clazz, used.deltaCharges, used.received.Single().type));
        Assert.Equal("coin", Answer(new CollectCollection(B, "coin_pass"), """{"rewards":[{"target":"user","class":"coins","type":"coin","amount":20}]}""").rewards.Single().type);
        Assert.Equal(1, Answer(new ClaimDailyReward(B), """{"reward":{"target":"user","class":"coins","type":"coin","amount":1}}""").reward!.amount);
        Assert.Equal(500, Answer(new ClaimQuestReward(B, 1), """{"rewards":[{"target":"user","class":"resource","type":"money","amount":500}]}""").rewards.Single().amount);

        // winner comes as the number 1 and reads as the attacker. The two parties have different
        // $type values, so the defender must become an NpcProfile although the attacker is a user.
        var loot = Answer(new ClaimVideoRewardDoubleLoot(9),
            """{"battle":{"battleID":9,"sectorID":3,"winner":1,"lootDoubled":true,"attacker":{"$type":"user","userID":1001},"defender":{"$type":"npc","faction":"bandits"}}}""");
        Assert.Equal((9, true, GetBattleInfo.Party.attacker), (loot.battle!.battleID, loot.battle.lootDoubled, loot.battle.winner));
        Assert.IsType<NpcProfile>(loot.battle.defender);

        // The opponent is a complete user profile nested in the duel, and units maps a unit's type
        // to its count.
        var duel = Answer(new ClaimVideoRewardPvpOpponent(), "{\"duel\":{\"opponent\":" + UserJson + ",\"units\":{\"trooper\":10},\"skin\":\"chrome\"}}").duel!;
        Assert.Equal((2001, 10, "chrome"), (duel.opponent!.userID, duel.units["trooper"], duel.skin));
    }
}
