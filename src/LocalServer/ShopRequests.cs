/*
 * Checks each purchase or claim against the world's JSON models, books it in an update and answers
 * with the changed models. Refusals come before the first update, so they leave the models as they
 * were. Purchases that differ just in what they grant share BuyItem, and claims for a watched
 * video share the token helpers. A signed receipt takes the longest way: Payment checks the
 * fields, CreditSignedReceipt the signature, account and product, and Credit books the contents.
 * The ids of credited transactions are the one state kept outside the world, per server and behind
 * a lock.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using static LocalServer.SocialRequests;

namespace LocalServer;

/// <summary>
/// Survival runs, the coin shop, store payments, video rewards, the daily reward and quests, over the
/// fixture world. Prices always come from the world's configuration, never from the request.
/// </summary>
internal static class ShopRequests
{
    /// <summary>
    /// Keyed by server, so two servers in one process do not share transactions. The table holds
    /// its keys weakly: a server's state goes when the server is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<LocalGameServer, RunState> States = new();

    /// <summary>
    /// The set is not thread-safe by itself: read and change it only while holding Gate.
    /// </summary>
    private sealed class RunState
    {
        public readonly object Gate = new();
        public readonly HashSet<string> CreditedTransactions = new(StringComparer.Ordinal);
    }

    public static void Register(RequestHandlers h)
    {
        h.Add("buyPremiumItem", ctx => BuyItem(ctx, "premiumItems", (u, type, _) => Held(u, "premiumItems")[type] = true));
        h.Add("buyDurationItem", ctx => BuyItem(ctx, "durationItems", (u, type, item) =>
        {
            var held = Held(u, "durationItems");
            // A boost that still runs is extended from its end, an ended or missing one starts
            // from now: 3600 seconds bought at 09:00 with an end of 09:30 give 10:30.
            var from = held[type] is JsonValue v && v.TryGetValue<string>(out var t)
                && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var end)
                && end > DateTime.UtcNow ? end : DateTime.UtcNow;
            held[type] = Iso(from.AddSeconds(IntOf(item["duration"]) ?? 0));
        }));
        // Adds the skin as owned but not worn. The ??= keeps an existing value, so buying the skin
        // that is worn does not take it off.
        h.Add("buySkinItem", ctx => BuyItem(ctx, "skinItems", (u, type, _) => Held(u, "skinItems")[type] ??= false));
        h.Add("activateSkinItem", ActivateSkinItem);
        h.Add("buyBoosterItem", BuyBoosterItem);
        h.Add("collectCollection", CollectCollection);
        h.Add("payGooglePayment", ctx => Payment(ctx, "receiptJsonString", needsSignature: true));
        h.Add("payApplePayment", ctx => Payment(ctx, "receipt", needsSignature: false));
        h.Add("claimVideoRewardConstruction", ClaimConstruction);
        h.Add("claimVideoRewardDoubleLoot", ClaimDoubleLoot);
        h.Add("claimVideoRewardFinishTransport", ClaimFinishTransport);
        h.Add("claimVideoRewardPvpOpponent", ClaimPvpOpponent);
        h.Add("claimVideoRewardRankBoost", ctx => ClaimBoost(ctx, "rankBoost"));
        h.Add("claimVideoRewardSalesBoost", ctx => ClaimBoost(ctx, "salesBoost"));
        h.Add("claimDailyReward", ClaimDailyReward);
        h.Add("claimQuestReward", ClaimQuestReward);
        h.Add("refreshDailyQuests", _ => Answer.Ok());
        h.Add("markQuestsRead", ctx => UserChange(ctx, u => u["numUnreadQuests"] = 0));
    }

    /// <summary>
    /// Creates the state on a server's first payment; later calls get the same instance, which the
    /// lock and the set depend on.
    /// </summary>
    private static RunState StateOf(RequestContext ctx) => States.GetValue(ctx.Server, _ => new RunState());

    /// <summary>
    /// The returned object is part of the user model, so writing to it changes the user. Since it
    /// may also add the missing object, call it inside an update.
    /// </summary>
    private static JsonObject Held(JsonObject user, string key)
    {
        if (user[key] is JsonObject o) return o;
        var created = new JsonObject();
        user[key] = created;
        return created;
    }

    private static int Coins(RequestContext ctx) => IntOf(ctx.World.Model("user")?["coin"]) ?? 0;

    /// <summary>
    /// Does not look at the balance: callers compare it with the price first.
    /// </summary>
    private static void Pay(JsonObject user, int coins) => user["coin"] = (IntOf(user["coin"]) ?? 0) - coins;

    // ---- shop ----

    private static JsonObject? Item(RequestContext ctx, string catalogue, string type) =>
        type.Length == 0 ? null : ctx.World.Model("con")?[catalogue]?[type] as JsonObject;

    /// <summary>
    /// The shared way of a single purchase. The price is taken from the catalogue entry, 0 if it
    /// has none, and grant gets that entry too, for values such as a duration.
    /// </summary>
    private static Answer BuyItem(RequestContext ctx, string catalogue, Action<JsonObject, string, JsonObject> grant)
    {
        var type = ctx.Field("type");
        if (Item(ctx, catalogue, type) is not { } item) return Answer.Feedback("no item " + type + " in " + catalogue);
        var price = IntOf(item["coin"]) ?? 0;
        if (Coins(ctx) < price) return Answer.Feedback("not enough coins");
        // Payment and grant run in one update, so the answer's user model shows both.
        return UserChange(ctx, u =>
        {
            Pay(u, price);
            grant(u, type, item);
        });
    }

    private static Answer ActivateSkinItem(RequestContext ctx)
    {
        var type = ctx.Field("type");
        if (Item(ctx, "skinItems", type) == null) return Answer.Feedback("no item " + type + " in skinItems");
        // The key alone shows ownership; its value tells whether the skin is worn.
        if (ctx.World.Model("user")?["skinItems"] is not JsonObject owned || !owned.ContainsKey(type))
            return Answer.Feedback("the skin " + type + " is not yours");
        return UserChange(ctx, u =>
        {
            var held = Held(u, "skinItems");
            // The keys are copied first because the object may not change while it is enumerated.
            // Exactly one skin ends up worn: with red true and blue false, choosing blue gives red
            // false and blue true.
            foreach (var key in held.Select(kv => kv.Key).ToList()) held[key] = key == type;
        });
    }

    private static Answer BuyBoosterItem(RequestContext ctx)
    {
        var type = ctx.Field("type");
        if (Item(ctx, "boosterItems", type) is not { } item) return Answer.Feedback("no item " + type + " in boosterItems");
        // A negative number would make the price negative and so add coins, hence the lower bound.
        if (Int(ctx, "charges") is not { } charges || charges <= 0) return Answer.Feedback("charges must be above 0");
        var price = (IntOf(item["coin"]) ?? 0) * charges;
        if (Coins(ctx) < price) return Answer.Feedback("not enough coins");
        return UserChange(ctx, u =>
        {
            Pay(u, price);
            var held = Held(u, "boosterItems");
            // The request counts packs, not single charges: 3 packs of 5 add 15 and cost three
            // times the price. A pack without a count, or with one below 1, gives 1.
            held[type] = (IntOf(held[type]) ?? 0) + charges * Math.Max(1, IntOf(item["charges"]) ?? 1);
        });
    }

    /// <summary>The coin pass's daily coins: once per day, from its next collection time on, while it is bought.</summary>
    private static Answer CollectCollection(RequestContext ctx)
    {
        var productId = ctx.Field("productID");
        var products = ctx.World.Model("payment")?["products"] as JsonArray ?? [];
        var product = products.OfType<JsonObject>().FirstOrDefault(p => p["productID"]?.ToString() == productId);
        if (product == null || product["$type"]?.ToString() != "paymentProductCollection")
            return Answer.Feedback("no product collection " + LogText.Safe(productId));
        var now = DateTime.UtcNow;
        // The checks run from bought, through still valid, to due again. The pass is valid for its
        // duration in seconds from the purchase, and a missing next collection time means it can
        // be collected now.
        if (DateOf(product["dtBought"]) is not { } bought) return Answer.Feedback("the coin pass is not bought");
        if (now > bought.AddSeconds(IntOf(product["duration"]) ?? 0)) return Answer.Feedback("the coin pass has run out");
        if (DateOf(product["dtNextCollection"]) is { } next && next > now) return Answer.Feedback("the coin pass was collected today");
        var coins = Math.Max(0, IntOf(product["coinsPerCollect"]) ?? 0);
        var rewards = new JsonArray();
        // A pass that gives 0 coins reports no reward, but the collection still counts for the
        // day.
        if (coins > 0) rewards.Add(new JsonObject { ["target"] = "user", ["class"] = "coins", ["type"] = "coin", ["amount"] = coins });
        var models = new JsonObject
        {
            ["user"] = ctx.World.Update("user", u => u["coin"] = (IntOf(u["coin"]) ?? 0) + coins),
            ["payment"] = ctx.World.Update("payment", p =>
            {
                // The next collection opens at midnight UTC, not 24 hours later: collected at
                // 23:50, the pass can be collected again ten minutes on.
                foreach (var item in p["products"] as JsonArray ?? [])
                    if (item?["productID"]?.ToString() == productId) item["dtNextCollection"] = Iso(now.Date.AddDays(1));
            }),
        };
        return new Answer { Result = new JsonObject { ["rewards"] = rewards }, Models = models };
    }

    /// <summary>
    /// Gives null for a value that is missing, no text or no date; callers then take the pass as
    /// not bought, the collection as due or the boost as not running. Times without an offset are
    /// read as UTC.
    /// </summary>
    private static DateTime? DateOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var t)
        && DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    /// <summary>A boost earned by video: one token, and the boost runs for its duration from now or from its current end.</summary>
    private static Answer ClaimBoost(RequestContext ctx, string type)
    {
        // Checked before anything else, so a player without a token gets that answer even for an
        // unknown boost.
        if (NoVideoToken(ctx) is { } refused) return refused;
        if (Item(ctx, "durationItems", type) is not { } item) return Answer.Feedback("no item " + type + " in durationItems");
        return UserChange(ctx, u =>
        {
            // The token is taken here rather than through SpendVideoToken, so that it and the
            // boost change in one update.
            u["rewardedVideoToken"] = (IntOf(u["rewardedVideoToken"]) ?? 0) - 1;
            var held = Held(u, "durationItems");
            var from = DateOf(held[type]) is { } end && end > DateTime.UtcNow ? end : DateTime.UtcNow;
            held[type] = Iso(from.AddSeconds(IntOf(item["duration"]) ?? 0));
        });
    }

    // ---- payments ----

    private static Answer Payment(RequestContext ctx, string receiptField, bool needsSignature)
    {
        // Checks the form of the request for both stores; needsSignature also decides below
        // whether the receipt is credited or just acknowledged.
        if (ctx.Field(receiptField).Length == 0) return Answer.Feedback(receiptField + " is empty");
        if (needsSignature && ctx.Field("signature").Length == 0) return Answer.Feedback("signature is empty");
        // Prices are read with a point as decimal separator only: "4,99" would be 499 elsewhere.
        if (!decimal.TryParse(ctx.Field("localizedPrice"), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price) || price < 0)
            return Answer.Feedback("localizedPrice is not a price: " + ctx.Field("localizedPrice"));
        var currency = ctx.Field("isoCurrencyCode");
        // Three capital ASCII letters: "EUR" passes, "eur" and "EURO" do not.
        if (currency.Length != 3 || !currency.All(char.IsAsciiLetterUpper)) return Answer.Feedback("isoCurrencyCode is not a currency: " + currency);
        // There is no Apple store to ask here: the purchase is acknowledged and grants nothing.
        if (!needsSignature) return Answer.Ok();
        return CreditSignedReceipt(ctx, ctx.Field(receiptField), ctx.Field("signature"));
    }

    /// <summary>
    /// Checks a desktop store receipt against the shared key and credits it once: a transaction credited before
    /// is acknowledged again without a second credit, so the store can close it.
    /// </summary>
    private static Answer CreditSignedReceipt(RequestContext ctx, string json, string signature)
    {
        // Without a key no signature can be checked, so the payment is refused rather than
        // accepted unchecked.
        var key = ctx.Server.Options.StoreKey;
        if (string.IsNullOrEmpty(key)) return Answer.Feedback("store payments are not set up on this server");
        // The signature covers the receipt's text exactly as sent, so it is checked before
        // parsing; JSON written out again could differ in spacing or order and no longer match.
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(json));
        byte[] given;
        try { given = Convert.FromBase64String(signature); }
        catch (FormatException) { return Answer.Feedback("the receipt's signature is not readable"); }
        // Compares in a time that does not depend on where the bytes differ. A signature of
        // another length gives false, not an exception.
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return Answer.Feedback("the receipt's signature does not match");

        string orderId, productId, accountId;
        try
        {
            // A missing orderId or productId, a value that is not text and a root that is not an
            // object all throw, and are caught below as an unreadable receipt. The account id may
            // be missing: it becomes "", which fails the account check.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            orderId = root.GetProperty("orderId").GetString() ?? "";
            productId = root.GetProperty("productId").GetString() ?? "";
            accountId = root.TryGetProperty("obfuscatedAccountId", out var a) ? a.GetString() ?? "" : "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return Answer.Feedback("the receipt is not readable");
        }
        if (orderId.Length == 0) return Answer.Feedback("the receipt has no transaction");
        if (accountId != AccountId(ctx)) return Answer.Feedback("the receipt belongs to another account");
        var items = ctx.World.Model("con")?["paymentItems"] as JsonArray ?? [];
        // The product must be known to the configuration and also be in the payment model's offer.
        // The offer's entry is the one Credit reads the contents from.
        if (!items.Any(i => i?["productID"]?.ToString() == productId)) return Answer.Feedback("unknown product " + LogText.Safe(productId));
        var product = (ctx.World.Model("payment")?["products"] as JsonArray ?? []).FirstOrDefault(p => p?["productID"]?.ToString() == productId);
        if (product is not JsonObject) return Answer.Feedback("product " + LogText.Safe(productId) + " is not offered");

        var state = StateOf(ctx);
        // Looking up and recording the id under one lock keeps two deliveries of the same receipt
        // at the same time from both being credited.
        lock (state.Gate)
        {
            if (state.CreditedTransactions.Contains(orderId))
            {
                ctx.Server.Log("transaction " + LogText.Safe(orderId) + " was credited before: not credited again");
                return Answer.Ok();
            }
            // Taken after the repeat check, so a repeated receipt does not use up a scripted
            // rejection, and before the id is recorded, so a rejected receipt can be sent again
            // and credited.
            if (ctx.Server.Script.TakeReceiptRejection() is { } rejection) return Answer.Feedback(rejection);
            state.CreditedTransactions.Add(orderId);
        }
        return Credit(ctx, productId, (JsonObject)product);
    }

    /// <summary>
    /// Books the contents by "$type": a coin pass gives its instant coins and starts its run, other
    /// products give their coins, and those with bags also fill the inventory. It does not check
    /// for repeats; the caller has recorded the transaction already.
    /// </summary>
    private static Answer Credit(RequestContext ctx, string productId, JsonObject product)
    {
        var type = product["$type"]?.ToString();
        var models = new JsonObject();
        var now = DateTime.UtcNow;
        models["user"] = ctx.World.Update("user", u =>
        {
            if (type == "paymentProductCollection")
            {
                // The pass's daily coins are not booked here: CollectCollection pays them, going
                // by the dates set below.
                u["coin"] = (IntOf(u["coin"]) ?? 0) + (IntOf(product["coinsInstant"]) ?? 0);
                return;
            }
            u["coin"] = (IntOf(u["coin"]) ?? 0) + (IntOf(product["coins"]) ?? 0);
            // The bags' contents go to the inventory, where they are opened.
            if (type == "paymentProductWithBags" && product["products"] is JsonArray contents)
            {
                var inventory = u["inventory"] as JsonObject ?? new JsonObject();
                u["inventory"] = inventory;
                var list = inventory["items"] as JsonArray ?? new JsonArray();
                inventory["items"] = list;
                // At least one bag. Each bag adds its own copies, since a JSON node can have one
                // parent only: 3 bags with 2 rewards add 6 entries, which are not merged with
                // items already held.
                for (var bag = 0; bag < Math.Max(1, IntOf(product["bagNum"]) ?? 1); bag++)
                    foreach (var reward in contents) list.Add(reward?.DeepClone());
            }
        });
        // The payment model goes into the answer for each product, though it changes for a coin
        // pass alone.
        models["payment"] = ctx.World.Update("payment", p =>
        {
            if (type != "paymentProductCollection") return;
            foreach (var item in p["products"] as JsonArray ?? [])
            {
                if (item?["productID"]?.ToString() != productId) continue;
                item["dtBought"] = Iso(now);
                // The first day's coins can be collected at once.
                item["dtNextCollection"] = Iso(now);
            }
        });
        return new Answer { Models = models };
    }

    /// <summary>The account id the store keeps with a purchase: the game id and the user id, little-endian, as a GUID.</summary>
    private static string AccountId(RequestContext ctx)
    {
        // The last eight bytes stay zero. Game 1 and user 2 give
        // 00000001-0002-0000-0000-000000000000, because a GUID's first three groups are read from
        // little-endian bytes.
        var bytes = new byte[16];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), IntOf(ctx.World.Model("con")?["game"]?["gameID"]) ?? 0);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 4), OwnId(ctx));
        return new Guid(bytes).ToString("D");
    }

    // ---- video rewards ----

    private static Answer? NoVideoToken(RequestContext ctx) =>
        (IntOf(ctx.World.Model("user")?["rewardedVideoToken"]) ?? 0) > 0 ? null : Answer.Feedback("no video reward left today");

    /// <summary>
    /// NoVideoToken gives null when a token is left, and just then does the right side run and take
    /// one. The optional result is passed on into the answer.
    /// </summary>
    private static Answer SpendVideoToken(RequestContext ctx, JsonNode? result = null) =>
        NoVideoToken(ctx) ?? UserChange(ctx, u => u["rewardedVideoToken"] = (IntOf(u["rewardedVideoToken"]) ?? 0) - 1, result);

    private static Answer ClaimConstruction(RequestContext ctx)
    {
        if (Int(ctx, "nextID") is not { } id) return NotANumber("nextID");
        // The job is looked up before the token is spent, so a claim for an unknown job costs
        // nothing.
        if (ctx.World.Model("town")?["next"]?[id.ToString(CultureInfo.InvariantCulture)] is not JsonObject)
            return Answer.Feedback("no job " + id);
        return SpendVideoToken(ctx);
    }

    private static Answer ClaimDoubleLoot(RequestContext ctx)
    {
        if (Int(ctx, "battleID") is not { } id) return NotANumber("battleID");
        // The world keeps no battle records yet, so there is no loot to double.
        return Answer.Feedback("no battle record " + id);
    }

    private static Answer ClaimFinishTransport(RequestContext ctx)
    {
        var ware = ctx.Field("wareType");
        if (ctx.World.Model("map")?["transports"]?[ware] is not JsonObject) return Answer.Feedback("no transport of " + ware + " under way");
        return SpendVideoToken(ctx);
    }

    private static Answer ClaimPvpOpponent(RequestContext ctx)
    {
        var opponent = Profile(ctx, 2001);
        // Checked before the token is spent, so the player keeps it when there is no opponent.
        if (opponent == null) return Answer.Feedback("no duel opponent available");
        var duel = new JsonObject
        {
            ["opponent"] = opponent, ["units"] = new JsonObject { ["trooper"] = 10 }, ["positions"] = new JsonObject { ["trooper"] = 0 },
            ["skin"] = "default",
        };
        return SpendVideoToken(ctx, new JsonObject { ["duel"] = duel });
    }

    // ---- daily reward and quests ----

    private static Answer ClaimDailyReward(RequestContext ctx)
    {
        var user = ctx.World.Model("user");
        var daily = user?["dailyReward"] as JsonObject;
        var rewards = ctx.World.Model("con")?["dailyRewards"] as JsonArray;
        if (daily == null || rewards == null || rewards.Count == 0) return Answer.Feedback("there is no daily reward");
        // Keeps a stored index inside the configured list: with 7 rewards, a stored 9 is read as
        // 6.
        var index = Math.Clamp(IntOf(daily["index"]) ?? 0, 0, rewards.Count - 1);
        // Cloned because the configuration owns the original, and a node with a parent cannot be
        // put into the answer.
        var reward = rewards[index]!.DeepClone();
        ctx.World.Update("user", u =>
        {
            var d = (JsonObject)u["dailyReward"]!;
            // After the last reward the row starts again: with 7 rewards, index 6 is followed by
            // 0.
            d["index"] = (index + 1) % rewards.Count;
            d["dtNext"] = Iso(DateTime.UtcNow.Date.AddDays(1));
        });
        return Granted(ctx, [reward], new JsonObject { ["reward"] = reward });
    }

    // The answer to a claim: the rewards booked, with every model they changed and the user's in any case.
    private static Answer Granted(RequestContext ctx, IEnumerable<JsonNode?> rewards, JsonObject result)
    {
        // Both callers change the user before they get here. If the rewards touch other models
        // alone, the user is added so that the new daily index or the removed quest still reaches
        // the client.
        var models = RewardGrants.Grant(ctx.World, rewards);
        models["user"] ??= ctx.World.Model("user");
        return new Answer { Result = result, Models = models };
    }

    private static Answer ClaimQuestReward(RequestContext ctx)
    {
        if (Int(ctx, "questID") is not { } id) return NotANumber("questID");
        var quests = ctx.World.Model("user")?["quests"] as JsonArray ?? [];
        var quest = quests.OfType<JsonObject>().FirstOrDefault(q => IntOf(q["questID"]) == id);
        if (quest == null) return Answer.Feedback("no quest " + id);
        // A missing progress or requirement counts as 0, and a quest without objectives counts as
        // finished. Progress 3 of 5 in a single objective is enough to refuse the claim.
        var done = (quest["objectives"] as JsonArray ?? []).OfType<JsonObject>()
            .All(o => (o["progress"]?.GetValue<double>() ?? 0) >= (o["required"]?.GetValue<double>() ?? 0));
        if (!done) return Answer.Feedback("quest " + id + " is not finished");
        // The rewards come from the configuration, not from the player's copy of the quest. A
        // quest without configured rewards can still be claimed and gives an empty list.
        var rewards = ctx.World.Model("con")?["quests"]?[id.ToString(CultureInfo.InvariantCulture)]?["rewards"]?.DeepClone() as JsonArray ?? new JsonArray();
        // The quest is removed before its rewards are booked, so a later claim finds no quest and
        // is refused.
        ctx.World.Update("user", u =>
        {
            var list = (JsonArray)u["quests"]!;
            // The position is looked up in the list being changed. The ?. passes over null
            // entries, which the search above had filtered out, so its position there could not be
            // used here.
            var at = list.Select((q, i) => (q, i)).First(x => IntOf(x.q?["questID"]) == id).i;
            list.RemoveAt(at);
        });
        return Granted(ctx, rewards.ToList(), new JsonObject { ["rewards"] = rewards });
    }
}
