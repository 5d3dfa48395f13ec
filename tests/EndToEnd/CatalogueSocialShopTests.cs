/*
 * Sends client requests to a local server and checks how each one ends. The two long tests go
 * through a logged-in client rig: Send runs an action, pumps the rig until a handler fires and
 * stores the outcome under a label, and Ok and Refused judge the stored outcomes once all requests
 * are sent. The theory skips the client's action classes and posts raw fields over its own
 * connection, so it can send values that a real client would not. Requests within a test share one
 * world, so their order matters.
 */
using System.Globalization;
using tolvApp.core;
using tolvApp.core.actions;
using tolvApp.locale;
using tolvApp.models;
using tolvApp.models.chat;
using tolvApp.survival.run;
using tolvApp.models.types;

namespace EndToEnd;

/// <summary>Every social, survival, shop, payment, video-reward and quest request against the local server.</summary>
// Sets the threads' default culture, which is the process's.
[Collection("ProcessWide")]
public sealed class CatalogueSocialShopTests : IDisposable
{
    private readonly LocalServerScope _h = LocalServerScope.Start();
    private readonly ClientRig _rig;
    /// <summary>
    /// Read while the fields are initialised, before the constructor body starts the client, so
    /// Dispose can put back the culture the test began with.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Keyed by label, so a second request under the same label would overwrite the first outcome.
    /// Requests sent twice with different expectations therefore need a label of their own.
    /// </summary>
    private readonly Dictionary<string, string> _outcomes = new(StringComparer.Ordinal);
    private static readonly ActionButton B = new();

    public CatalogueSocialShopTests()
    {
        _rig = HeadlessClientRig.Begin(() => new ClientRig(_h.Server), r => r.LogInFirst(), _h);
    }

    public void Dispose()
    {
        // The shop test switches the locale to German; without this, later tests on the thread
        // could format numbers with a comma.
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _culture;
        // The client goes before the server it is connected to.
        _rig.Dispose();
        _h.Dispose();
    }

    /// <summary>Sends the request and waits for the path it ends in; silence fails the test.</summary>
    private T? Send<T>(AbstractAction<T> action, string? label = null) where T : AResult, new()
    {
        label ??= action.Name;
        string? outcome = null;
        T? result = null;
        // The result is set before the outcome, because the outcome is what ends the wait. An
        // error leaves the result null, so a caller that uses the result with ! fails at that
        // point, before the checks at the end of the test.
        action.Run(r => { result = r; outcome = "ok"; }, e => outcome = "error " + e.Message);
        _rig.PumpUntil(() => outcome != null, label + " to end in a path");
        _outcomes[label] = outcome!;
        return result;
    }

    private void Ok(string label) => Assert.True(_outcomes[label] == "ok", label + ": " + _outcomes[label]);

    private void Refused(string label, string text)
    {
        // The prefix shows that the server answered with a refusal, as opposed to some other
        // client error, and the text shows that it refused for the expected reason.
        Assert.StartsWith("error response error - statusCode ERROR_FEEDBACK", _outcomes[label]);
        Assert.Contains(text, _outcomes[label]);
    }

    [Fact]
    public void SocialRequestsEachEndInAPath()
    {
        Send(new JoinChats());
        Send(new SendChatMessage(B, Channel.global, "hello riders"));
        // Blank text gets its own label so that its refusal does not replace the good outcome of
        // the message before it.
        Send(new SendChatMessage(B, Channel.global, "   "), "empty chat");
        Send(new ReportChatMessage(new Message { messageID = 5, chatType = Channel.global }, B));
        Send(new LeaveChats());

        var sent = Send(new SendMessage(B, 2001, "hey", 0))!;
        // The thread id comes from the server's answer, and the reply, reading, reporting and
        // ignoring below all work on that same thread.
        var threadId = sent.thread!.threadId;
        Assert.Equal(2001, ((IUserProfile)sent.thread.contact!).userID);
        var reply = Send(new SendReply(B, threadId, "still there?"))!;
        Send(new GetThreads(false, 0, 0));
        var page = Send(new GetThread(B, threadId, 0, true, 0))!;
        // Newest first; the rider's answer may have come in between.
        Assert.Equal(["still there?", "hey"], page.thread!.messages
            .Where(m => m.writer is IUserProfile { userID: not 2001 }).Select(m => m.message));
        Send(new GetThreadByContact(B, 2001, 0, true, 10));
        Send(new MarkThreadRead(threadId));
        Send(new ReportThreadMessage(reply.message!, threadId, B));
        Send(new SetIgnoreThread(B, threadId, true));
        // Asked again after the thread was set to ignored; the first getThreads keeps its own
        // outcome under the default label.
        var visible = Send(new GetThreads(false, 0, 20), "getThreads without ignored")!;
        Assert.DoesNotContain(visible.threads, t => t.threadId == threadId);
        Send(new GetThread(B, 999, 0, true, 0), "unknown thread");

        // The fixture's rider 2002 has asked already: adding accepts.
        var friend = Send(new AddFriend(B, new UserProfile { userID = 2002 }))!;
        Assert.Equal(FriendStatus.active, friend.user!.friendStatus);
        var list = Send(new GetFriendList(0))!;
        Assert.Contains(list.friends, f => f.userID == 2002 && f.friendStatus == FriendStatus.active);
        Send(new RemoveFriend(B, new UserProfile { userID = 2002 }));
        var me = Send(new GetUser(Models.user!.userID))!;
        Assert.Equal(FriendStatus.self, me.user!.friendStatus);
        Send(new GetUser(123456), "unknown user");
        var found = Send(new SearchUsers(B, "rose", 0))!;
        Assert.Contains(found.users, u => u.name == "Steel Rose");
        Send(new GetUserAchievements(Models.user.userID));
        Send(new MarkAchievementsRead());
        // The balance is read just before the purchase, so the check of 12 coins less does not
        // depend on what earlier requests cost or earned.
        var coins = Models.user.coin;
        Send(new SetAvatarItems(B, [1, 3, 10, 20, 30], 12, 5));
        Assert.Equal(coins - 12, Models.user.coin);
        Assert.True(Models.user.avatarItems.ContainsKey(3));

        // The labels left out here are those checked by Refused below. A new request that should
        // be refused has to be added in both places, or this loop fails on it.
        foreach (var label in _outcomes.Keys.Except(["empty chat", "unknown thread", "unknown user"])) Ok(label);
        Refused("empty chat", "empty");
        Refused("unknown thread", "no thread 999");
        Refused("unknown user", "no player 123456");
    }

    [Fact]
    public void SurvivalShopPaymentRewardAndQuestRequestsEachEndInAPath()
    {
        var run = Send(new StartSurvivalBattle(B))!;
        var battle = new EndSurvivalBattle.Battle { battleID = run.battleID, points = 3400, wave = 5, playerLevel = 7, playedSeconds = 3, maxNoHitSeconds = 45, numExplosions = 3 };
        var end = Send(new EndSurvivalBattle(battle, false))!;
        // The server checks the client's proof with the same verification text.
        Assert.Equal(EndSurvivalBattle.Status.Ok, end.status);
        Send(new SendSurvivalLog(new SurvivalBattleLog(run.battleID, 0f, false)));
        // The first run has already been ended, so a second one is started to give the forged
        // proof a battle id of its own.
        var forged = new EndSurvivalBattle.Battle { battleID = Send(new StartSurvivalBattle(B), "second run")!.battleID };
        // Only the client's copy of the key is changed, so its proof no longer matches the
        // server's. The request still ends in the success path, with Suspicious as the status in
        // its result, which is why "forged proof" is not among the refusals.
        Models.user!.verification = "not-the-key";
        Assert.Equal(EndSurvivalBattle.Status.Suspicious, Send(new EndSurvivalBattle(forged, false), "forged proof")!.status);
        Send(new BuySurvivalChoiceReRoll(B, 0, 10));

        Send(new BuyPremiumItem(B, "vip"));
        Send(new BuyDurationItem(B, "rankBoost"));
        // The skin is bought first, so that the next request activates one the player owns.
        Send(new BuySkinItem(B, "chrome"));
        Send(new ActivateSkinItem(B, "chrome"));
        Send(new BuyBoosterItem(B, "powerOffensive", 2));
        Send(new ConsumeInventoryItem(B, new Reward("user", "units", "trooper", 20), ""));
        Send(new CollectCollection(B, "coin_pass"));
        Send(new SetBike(B, 1, 0, -1));

        // A German device still sends the price with a point, which the server reads.
        Locale.Init("de");
        Send(new PayGooglePayment("{\"orderId\":\"o-1\"}", "sig", 4.99m, "EUR"));
        Send(new PayApplePayment("receipt", 4.99m, "EUR"));

        Send(new ClaimVideoRewardConstruction(11));
        Send(new ClaimVideoRewardDoubleLoot(9));
        Send(new ClaimVideoRewardFinishTransport("jewel"));
        var duel = Send(new ClaimVideoRewardPvpOpponent())!;
        Assert.NotNull(duel.duel!.opponent);
        Send(new ClaimVideoRewardRankBoost());
        Send(new ClaimVideoRewardSalesBoost());
        Assert.NotNull(Send(new ClaimDailyReward(B))!.reward);
        Send(new ClaimQuestReward(B, 2));
        Send(new RefreshDailyQuests());
        Send(new MarkQuestsRead());

        // The four names left out are the ones Refused checks below; all other labels, the forged
        // proof included, must have ended in success.
        foreach (var label in _outcomes.Keys.Except(["claimVideoRewardDoubleLoot", "claimQuestReward", "payGooglePayment", "collectCollection"])) Ok(label);
        // A server without the store's key credits no receipt.
        Refused("payGooglePayment", "store payments are not set up on this server");
        Refused("claimVideoRewardDoubleLoot", "no battle record 9");
        Refused("claimQuestReward", "not finished");
        // The fixture's coin pass is not bought, so it has no daily coins.
        Refused("collectCollection", "the coin pass is not bought");
    }

    /// <summary>
    /// Each row holds the action name, the raw form fields and a piece of text that the refusal
    /// must contain. That text ties the row to one reason, so a request refused for something else
    /// fails the test.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> ServerRefusals => new()
    {
        // Threads are read only by their own reader.
        { "getThreadByContact", [("readerID", "2002"), ("contactID", "2001"), ("messageID", "0"), ("older", "0")], "readerID is not you" },
        // A comma price would be a hundred times the price where the comma groups digits.
        { "payGooglePayment", [("receiptJsonString", "{}"), ("signature", "s"), ("localizedPrice", "4,99"), ("isoCurrencyCode", "EUR")], "4,99" },
        // The price is the server's: a look claimed cheaper than it is is refused.
        { "setAvatarItems", [("params", """{"items":[3],"priceCoins":0,"priceEventCoins":0}""")], "price changed: 12" },
        { "setAvatarItems", [("params", "not json")], "params" },
        { "endSurvivalBattle", [("battleID", "77"), ("resigned", "0"), ("points", "1"), ("wave", "1"), ("playerLevel", "1"), ("playedSeconds", "1"),
            ("enemiesKilled", "1"), ("itemsCollected", "1"), ("objectiveHealthDestroyed", "1"), ("choices", "{}"), ("maxNoHitSeconds", "1"),
            ("numExplosions", "1"), ("hash", "x")], "no running survival run 77" },
        { "buyPremiumItem", [("type", "gold")], "no item gold" },
        { "sendChatMessage", [("type", "system"), ("message", "hi")], "no chat channel system" },
    };

    [Theory]
    [MemberData(nameof(ServerRefusals))]
    public void TheServerRefusesRequestsItCannotTrustWithAMessage(string action, (string, string)[] fields, string text)
    {
        var status = 0;
        var msg = "";
        // The answer is copied into locals so that the checks run after the connection is closed.
        // A missing msg becomes empty text, which then fails the text check instead of throwing on
        // null.
        ClientRig.Sync(async () =>
        {
            await using var c = await RawClient.ConnectAsync(_h.Server.Endpoint);
            // The login goes over the same connection as the action that follows, so the refusal
            // concerns the request itself and not a missing login.
            await c.RequestAsync("login", "POST", ("token", ""), ("udid", "raw"));
            var a = await c.RequestAsync(action, "POST", fields);
            status = a.Status;
            msg = (string?)a.Body["msg"] ?? "";
        });
        Assert.Equal(4, status);
        Assert.Contains(text, msg);
    }
}
